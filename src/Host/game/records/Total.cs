namespace Config;

/// <summary>A global constant; explain is a format string taking the constant.</summary>
public class Total : ConfigBase
{
    public int constant { get; set; }
    public string explain { get; set; } = "";
}
