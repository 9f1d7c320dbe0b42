namespace Engine.Events;

internal static class UIEventListeners
{
    /// <summary>A copy of <paramref name="list"/> without the entries equal to <paramref name="remove"/>; the same array when there are none.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate? remove) where TDelegate : Delegate
    {
        if (remove == null) return list;
        int keep = 0;
        for (int i = 0; i < list.Length; i++)
            if (!list[i].Equals(remove)) keep++;
        if (keep == list.Length) return list;
        var a = new TDelegate[keep];
        int k = 0;
        for (int i = 0; i < list.Length; i++)
            if (!list[i].Equals(remove)) a[k++] = list[i];
        return a;
    }
}
