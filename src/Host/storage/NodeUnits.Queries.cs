/*
 * Searches the loaded scenes for nodes and components, creates nodes that carry a component, and
 * builds a text report on the machine and the process. Searches without a starting node collect
 * the scene roots through GetAllRootGameobjects and try them in that order, so the first match
 * wins. Searches with a starting node walk its children or its chain of parents instead. Single
 * lookups give null when nothing matches, and the array versions give an empty array.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace RavoUnits;

public static partial class NodeUnits
{
    /// <summary>Empties <paramref name="list"/> and fills it with every loaded scene's roots, scene by scene.</summary>
    public static void GetAllRootGameobjects(List<Node> list)
    {
        list.Clear();
        foreach (var scene in Scenes.Loaded) list.AddRange(scene.Roots);
    }

    /// <summary>
    /// Checks each root before its descendants, since FindById looks only below the node it is
    /// given.
    /// </summary>
    public static Node? GetByInstanceID(int id)
    {
        var roots = new List<Node>();
        GetAllRootGameobjects(roots);
        foreach (var r in roots)
        {
            if (r.InstanceId == id) return r;
            var found = FindById(r, id);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling.
    /// </summary>
    static Node? FindById(Node n, int id)
    {
        foreach (var c in n.Children)
        {
            if (c.InstanceId == id) return c;
            var d = FindById(c, id);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>An active node by name or path; else a path followed from any root, active or not.</summary>
    public static Node? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The active lookup goes first, so an active match wins over an inactive node that the
        // path walk below would reach.
        var active = Node.FindActive(name);
        if (active != null) return active;
        var parts = name.Split('/');
        var roots = new List<Node>();
        GetAllRootGameobjects(roots);
        foreach (var r in roots)
        {
            // For "ui/panel/ok", parts[0] must equal a root's name and the rest are followed child
            // by child. Several roots may share that name, so a path that breaks off under one
            // root moves on to the next.
            if (r.Name != parts[0]) continue;
            var n = r;
            for (int i = 1; i < parts.Length && n != null; i++) n = n.FindChild(parts[i]);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>
    /// An empty name means that any node will do, so the search goes by type alone. Otherwise the
    /// result is null both when the node is missing and when it carries no T.
    /// </summary>
    public static T? FindByName<T>(string name) where T : class =>
        string.IsNullOrEmpty(name) ? FindByType<T>() : FindByName(name)?.GetComponent<T>();

    /// <summary>The first active T; else the first T below a root that is not active.</summary>
    public static T? FindByType<T>() where T : class
    {
        var roots = new List<Node>();
        GetAllRootGameobjects(roots);
        // A T that is a Behaviour must also be enabled; other types have no such switch and count
        // as found.
        foreach (var r in roots)
            if (r.GetComponentInChildren<T>() is T t && (t is not Behaviour b || b.Enabled)) return t;
        // This pass runs only after every root has failed the first one, and it does not check
        // Enabled, so the T returned may be a disabled one.
        foreach (var r in roots)
            if (!r.ActiveSelf && r.GetComponentInChildren<T>(includeInactive: true) is T t) return t;
        return null;
    }

    public static T[] FindAllComponents<T>(Node node) where T : class => node.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>
    /// With all set, each child's subtree is searched, inactive nodes included. Without it, each
    /// direct child adds at most one T. The node's own components are not asked for in either case.
    /// </summary>
    public static T[] FindAllComponentsInChildren<T>(Node node, bool all = true) where T : class
    {
        var list = new List<T>();
        foreach (var c in node.Children)
        {
            if (all) c.GetComponentsInChildren(true, list);
            else if (c.GetComponent<T>() is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Starts at the parent, so the node itself is left out. Nearer ancestors come first, and an
    /// ancestor with several matching components adds them all.
    /// </summary>
    public static T[] FindAllComponentsInParent<T>(Node node) where T : class
    {
        var list = new List<T>();
        for (var p = node.Parent; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public static T? FindComponentInChildren<T>(Node node) where T : class => node.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>
    /// Returns the match nearest to the node, which may be on the node itself unless includeSelf is
    /// false.
    /// </summary>
    public static T? FindComponentInParent<T>(Node node, bool includeSelf = true) where T : class
    {
        for (var n = includeSelf ? node : node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<T>() is T t) return t;
        return null;
    }

    /// <summary>A new node named after T, under the global node, carrying a new T.</summary>
    public static T CreateComponent<T>() where T : Component => CreateComponent<T>(RavoGame.EventManager.globalObject, false);

    /// <summary>
    /// destroyOnLoad matters only without a parent; under a parent, KeepAcrossLoads is not called
    /// whatever the argument says.
    /// </summary>
    public static T CreateComponent<T>(Node? parent, bool destroyOnLoad = true) where T : Component
    {
        var node = new Node(typeof(T).Name);
        if (parent != null)
        {
            node.SetParent(parent, false);
            // Scale and position are reset so that the node sits at the parent's origin, and the
            // layer is taken from the parent.
            node.LocalScale = System.Numerics.Vector3.One;
            node.LocalPosition = System.Numerics.Vector3.Zero;
            node.Layer = parent.Layer;
        }
        else if (!destroyOnLoad) node.KeepAcrossLoads();
        // The component is added last, when the node's parent, transform and layer are already
        // set.
        return node.AddComponent<T>();
    }

    public static string SysInfo()
    {
        const double MiB = 1048576.0;
        // These figures describe the heap as the garbage collector last recorded it, while
        // GetTotalMemory(false) below is a current estimate made without forcing a collection, so
        // the two may differ.
        var gc = GC.GetGCMemoryInfo();
        long heap = GC.GetTotalMemory(false);
        // Keeps the text before the first space as the runtime's name, which then prefixes two of
        // the labels below.
        string runtime = RuntimeInformation.FrameworkDescription.Split(' ')[0];
        var sb = new StringBuilder();
        sb.Append("操作系统：\t").Append(DeviceInfo.OperatingSystem);
        sb.Append("\nCPU类型：\t").Append(DeviceInfo.ProcessorType);
        sb.Append("\nCPU处理核数：\t").Append(DeviceInfo.ProcessorCount);
        sb.Append("\n显卡设备名称：\t").Append(DeviceInfo.GraphicsDeviceName);
        sb.Append("\n显卡类型：\t").Append(DeviceInfo.GraphicsDeviceVersion.Split(' ')[0]);
        sb.Append("\n显存（M）：\t").Append(DeviceInfo.GraphicsMemorySize);
        sb.Append("\n显卡厂商：\t").Append(DeviceInfo.GraphicsDeviceVendor);
        sb.Append("\n显卡支持版本：\t").Append(DeviceInfo.GraphicsDeviceVersion);
        sb.Append("\n支持Shader层级：\t").Append(DeviceInfo.GraphicsShaderLevel);
        sb.Append("\n支持最大图片尺寸：\t").Append(DeviceInfo.MaxTextureSize).Append('\n');
        sb.Append("\n内存大小（M）：\t").Append(DeviceInfo.SystemMemorySize);
        // This is memory committed by the garbage collector, unlike the device figure above. The
        // cast drops the fraction: 1572864 bytes are 1.5 MiB and show as 1.
        sb.Append("\n内存大小（M）：\t").Append((long)(gc.TotalCommittedBytes / MiB));
        sb.Append("\n已使用内存（M）：\t").Append((long)(gc.HeapSizeBytes / MiB));
        // The clamp keeps the difference from showing as a negative number.
        sb.Append("\n剩余内存（M）：\t").Append((long)(Math.Max(0, gc.TotalCommittedBytes - gc.HeapSizeBytes) / MiB));
        sb.Append('\n').Append(runtime).Append("堆内存（M）：\t").Append((long)(gc.HeapSizeBytes / MiB));
        sb.Append('\n').Append(runtime).Append("占用（M）：\t").Append((long)(heap / MiB)).Append('\n');
        sb.Append("\n分辨率：   \t").Append(Screen.Width).Append(" x ").Append(Screen.Height);
        sb.Append("\nDPI：            \t").Append(Screen.Dpi);
        sb.Append("\n图像质量：\t(0-").Append(0).Append(")  ").Append(0); // one quality level on desktops
        sb.Append("\nPlatform：\t").Append(App.Platform);
        sb.Append("\n项目名称：\t").Append(App.ProductName);
        sb.Append("\n公司名称：\t").Append(App.CompanyName);
        sb.Append("\n项目 I D ：\t").Append(App.Identifier);
        sb.Append("\n项目版本：\t").Append(App.Version);
        sb.Append("\n网络类型：\t").Append(App.InternetReachability);
        // Without an IPv4 address GetSelfIp returns null, which Append treats as no text, so the
        // label stands alone.
        sb.Append("\n网络地址：\t").Append(GetSelfIp());
        sb.Append("\n语言类型：\t").Append(App.SystemLanguage);
        sb.Append("\nRavo版本：\t").Append(App.EngineVersion).Append('\n');
        sb.Append("\n设备模式：\t").Append(DeviceInfo.DeviceModel);
        sb.Append("\n设备名称：\t").Append(DeviceInfo.DeviceName);
        sb.Append("\n设备类型：\t").Append(DeviceInfo.DeviceType);
        sb.Append("\n设备标识：\t").Append(DeviceInfo.DeviceUniqueIdentifier);
        return sb.ToString();
    }
}
