/*
 * Declares a parameter; type selects which default Animator uses when binding.
 */
namespace Engine.Animation;

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}
