/*
 * Turns parsed options into a listening server. StartAsync finds the endpoint groups by
 * reflection, applies the faults asked for at start, builds the middleware pipeline, lets each
 * group prepare its data and map its routes, and only then starts listening. The one FaultRegistry
 * and the one DevServerData created here are shared by the services, the control routes and the
 * returned RunningDevServer, so a change made through one is seen by the others.
 */
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace BeadBench.DevServer;

/// <summary>
/// Builds and starts the development server: Kestrel on 127.0.0.1 only, the request log, the fault
/// middleware, every endpoint group found in this assembly, the index and the fault controls.
/// Tests start it the same way the program does, with port 0 so the system picks a free one.
/// </summary>
public static class DevServerApp
{
    public static async Task<RunningDevServer> StartAsync(DevServerOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        // Requests can finish at the same time, so the writer shared by the request log and the
        // line below is wrapped to serialise its calls.
        var output = TextWriter.Synchronized(log);
        var data = new DevServerData(options.DataFolder) { DatabaseConnection = options.Database };
        var faults = new FaultRegistry();
        var groups = DiscoverGroups();
        foreach (var (name, rule) in options.Faults)
        {
            // An unknown name stops the start before a port is opened, instead of leaving a fault
            // that matches nothing.
            if (!groups.Any(g => g.Name == name))
            {
                throw new ArgumentException($"--fault names no endpoint group '{name}'; groups: {string.Join(", ", groups.Select(g => g.Name))}");
            }

            faults.Set(name, rule.Mode, rule.Delay);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = data.Folder });
        // The request log is the server's output; the framework's own console lines would drown it.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddSingleton(faults);
        builder.Services.AddSingleton(data);

        var app = builder.Build();
        // Order matters: the log wraps everything after it, including requests the fault
        // middleware handles, and routing runs before that middleware so the chosen endpoint and
        // its group metadata are already known there.
        app.UseMiddleware<RequestLog>(output);
        app.UseRouting();
        app.UseMiddleware<FaultMiddleware>();

        foreach (var group in groups)
        {
            // Data is prepared before the group maps its routes. Those routes sit under "/" plus
            // the group name, whereas MapReports receives the app itself and so gets neither the
            // prefix nor the metadata.
            group.PrepareData(data);
            var routes = app.MapGroup("/" + group.Name).WithMetadata(new EndpointGroupMetadata(group.Name));
            group.Map(routes, data);
            (group as IReportingEndpointGroup)?.MapReports(app);
        }

        DevControlEndpoints.Map(app, groups, faults, data);

        await app.StartAsync();
        // Read after the start because with port 0 the real port is known only once Kestrel has
        // bound it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        // Single requires exactly one ImpressionEndpoints among the groups; removing that group or
        // adding another would make this line throw.
        output.WriteLine($"DevServer listening on {baseAddress} (data: {data.Folder}; groups: {string.Join(", ", groups.Select(g => g.Name))}; impressions in {groups.OfType<ImpressionEndpoints>().Single().Store.Description})");
        return new RunningDevServer(app, baseAddress, data, faults, groups);
    }

    private static List<IEndpointGroup> DiscoverGroups()
    {
        // A new group needs no registration, only a concrete type with a public parameterless
        // constructor; a type without one is skipped silently. Sorting by name keeps the mapping
        // order independent of reflection order.
        var groups = typeof(DevServerApp).Assembly.GetTypes()
            .Where(t => typeof(IEndpointGroup).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IEndpointGroup)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
        var duplicate = groups.GroupBy(g => g.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidOperationException($"Two endpoint groups are named '{duplicate.Key}'.");
        }

        return groups;
    }
}
