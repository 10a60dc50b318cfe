namespace BeadBench.DevServer;

/// <summary>
/// An endpoint group that also reports what it received: read-only endpoints outside its path
/// prefix (they never misbehave, whatever the group's fault mode) and a section of the index page.
/// </summary>
public interface IReportingEndpointGroup : IEndpointGroup
{
    /// <summary>Maps the group's read-only endpoints at the server's root.</summary>
    void MapReports(IEndpointRouteBuilder app);

    /// <summary>The group's section of the index page, as an HTML fragment with its text encoded.</summary>
    Task<string> IndexSectionAsync(CancellationToken cancellation);
}
