namespace BeadBench.DevServer;

/// <summary>
/// One group of endpoints of the development server, in its own file under Endpoints/. Every
/// non-abstract class implementing this interface with a parameterless constructor is found and
/// mapped at start, so adding a group is adding a file. Each group sits under its own path prefix
/// and has its own fault mode (see <see cref="FaultRegistry"/>), named by <see cref="Name"/>.
/// </summary>
public interface IEndpointGroup
{
    /// <summary>Short name: the fault key and the first path segment, for example "remote-config".</summary>
    string Name { get; }

    /// <summary>Writes the group's editable files with their defaults when they are missing.</summary>
    void PrepareData(DevServerData data);

    /// <summary>Maps the group's endpoints onto a route group already prefixed with "/" + <see cref="Name"/>.</summary>
    void Map(RouteGroupBuilder group, DevServerData data);
}
