namespace RavoUI;

/// <summary>The plain implementation for lists configured RightToLeft; the arrangement itself lives on the list view.</summary>
public class RightToLeftImp : ListViewBaseImp;
