namespace Plummet.Game;

/// <summary>The template builder's list of template codes as it is kept in "/Templates.file".</summary>
public class TemplatesData
{
    public List<int>? tempList;

    /// <summary>Takes the builder's list itself, not a copy.</summary>
    public TemplatesData(Templates templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        tempList = templates.tempList;
    }

    /// <summary>A record read back from its file.</summary>
    internal TemplatesData(List<int>? tempList) => this.tempList = tempList;
}
