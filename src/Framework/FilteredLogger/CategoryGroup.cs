namespace Orvella.FilteredLogger;

/// <summary>Category rules kept together under one name, so a whole area can be quietened at once.</summary>
[Serializable]
public class CategoryGroup
{
    public string name = string.Empty;

    public List<CategoryConfig> categories = [];
}
