/*
 * Guards which assemblies and projects the server and the protocol may depend on. The server is
 * checked twice with the same kind of stack walk: once over the references of assemblies loaded at
 * run time, once over the dependency graph in the test project's deps file. Both walks judge names
 * against one case-insensitive ban list. The protocol check looks at direct references only.
 */
using System.Reflection;
using System.Text.Json;

namespace Konvoi.Tests.Server;

/// <summary>A dedicated server must start without the client engine, raylib or the physics library.</summary>
public sealed class ServerDependencyTests
{
    static readonly string[] ClientOnly = ["Konvoi.Engine", "Konvoi.Platform", "Konvoi.Game", "Konvoi.Content", "Konvoi.DevTools", "Raylib-cs", "Jitter2"];

    static bool IsClientOnly(string name) => ClientOnly.Any(banned => string.Equals(name, banned, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public void The_server_assembly_and_everything_it_loads_leave_the_client_engine_out()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<AssemblyName>([new AssemblyName("Konvoi.Server")]);
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            // A name reached by several paths is expanded once, which also ends the walk on
            // circular references.
            if (!seen.Add(name.Name!)) continue;
            // Checked before loading, so a banned reference fails the test even when its file is
            // absent and the load below would be skipped.
            Assert.False(IsClientOnly(name.Name!), $"the server loads {name.Name}");
            Assembly assembly;
            try { assembly = Assembly.Load(name); }
            catch (FileNotFoundException) { continue; } // framework facades not beside the tests
            foreach (var reference in assembly.GetReferencedAssemblies()) pending.Push(reference);
        }
        Assert.Contains("Konvoi.Server", seen);
    }

    [Fact]
    public void The_server_project_depends_on_the_protocol_and_never_on_the_client_projects()
    {
        // The build's dependency graph names project references even where no type is used yet.
        string depsFile = Path.Combine(AppContext.BaseDirectory, "Konvoi.Tests.deps.json");
        using var deps = JsonDocument.Parse(File.ReadAllText(depsFile));
        var libraries = deps.RootElement.GetProperty("targets").EnumerateObject().First().Value;
        // Library keys have the form name/version, while dependency entries use the bare name, so
        // "Konvoi.Server/1.0.0" is stored as "Konvoi.Server".
        var byName = libraries.EnumerateObject().ToDictionary(p => p.Name.Split('/')[0], p => p.Value, StringComparer.OrdinalIgnoreCase);

        var closure = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<string>(["Konvoi.Server"]);
        while (pending.Count > 0)
        {
            string name = pending.Pop();
            // A name without a library entry still joins the closure, so the ban below sees it; it
            // just isn't expanded.
            if (!closure.Add(name) || !byName.TryGetValue(name, out var library)) continue;
            if (library.TryGetProperty("dependencies", out var dependencies))
                foreach (var dependency in dependencies.EnumerateObject()) pending.Push(dependency.Name);
        }
        Assert.Contains("Konvoi.Protocol", closure);
        Assert.DoesNotContain(closure, IsClientOnly);
    }

    [Fact]
    public void The_protocol_references_nothing_but_the_framework()
    {
        var protocol = Assembly.Load(new AssemblyName("Konvoi.Protocol"));
        Assert.All(protocol.GetReferencedAssemblies(), reference =>
            Assert.True(reference.Name!.StartsWith("System", StringComparison.Ordinal) || reference.Name == "netstandard", $"the protocol references {reference.Name}"));
    }
}
