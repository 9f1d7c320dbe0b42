namespace Ravo.Lua.Tests.Fixtures;

/// <summary>Extension methods on a base class, a derived class and an interface, one joining an instance group, one generic.</summary>
public static class ShapeExtend
{
    public static string E_Label(this Shape s, string prefix) => prefix + s.Name;

    public static string E_Label(this Square s, string prefix) => "square " + prefix + s.Name;

    public static string E_Tag(this ITagged t) => "#" + t.Tag;

    public static double Area(this Shape s, double scale) => s.Area() * scale;

    public static T? E_FindSelf<T>(this Shape s, bool includeSelf) where T : Shape => includeSelf ? s as T : null;

    public static int E_Bits(this Shade s) => (int)s;

    public static bool E_Near(this Point a, Point b) => MathF.Abs(a.X - b.X) <= 0.00001f && MathF.Abs(a.Y - b.Y) <= 0.00001f;
}
