namespace RavoUI;

/// <summary>The plain implementation for lists configured BottomToTop; the arrangement itself lives on the list view.</summary>
public class BottomToTopImp : ListViewBaseImp;
