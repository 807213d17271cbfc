/*
 * Checks how ServiceRegistry stores, replaces, removes and creates services, first on a bare
 * registry and then on the ones that two runtimes own. Greeter implements an interface and notes
 * its own disposal, which lets the tests tell the lookup type from the concrete type and see when
 * a runtime closes it. Counter has no state, so only its identity matters.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Core;

public sealed class ServiceRegistryTests
{
    interface IGreeter { string Greet(); }

    sealed class Greeter(string word) : IGreeter, IDisposable
    {
        public readonly List<string> Closed = new();
        public string Greet() => word;
        public void Dispose() => Closed.Add(word);
    }

    sealed class Counter;

    [Fact]
    public void A_service_is_found_by_the_type_it_was_installed_as_and_replaced_by_a_later_one()
    {
        var services = new ServiceRegistry();
        services.Set<IGreeter>(new Greeter("hello"));
        Assert.Equal("hello", services.Get<IGreeter>().Greet());
        // The key is the type given to Set, not the object's class, so a Greeter installed as
        // IGreeter is not found as Greeter.
        Assert.False(services.TryGet<Greeter>(out _));
        services.Set<IGreeter>(new Greeter("hi"));
        Assert.Equal("hi", services.Get<IGreeter>().Greet());
        services.Remove<IGreeter>();
        Assert.False(services.TryGet<IGreeter>(out _));
    }

    [Fact]
    public void A_missing_service_is_a_clear_error_naming_it()
    {
        var services = new ServiceRegistry();
        var error = Assert.Throws<InvalidOperationException>(() => services.Get<IGreeter>());
        Assert.Contains(nameof(IGreeter), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Get_or_add_makes_one_service_even_when_threads_race_for_it()
    {
        var services = new ServiceRegistry();
        var seen = new Counter?[16];
        Parallel.For(0, seen.Length, i => seen[i] = services.GetOrAdd<Counter>());
        // A slot left null or holding a losing thread's instance fails here.
        Assert.All(seen, counter => Assert.Same(services.Get<Counter>(), counter));
    }

    [Fact]
    public void Each_runtime_has_its_own_services_and_closes_them_last_installed_first_when_it_ends()
    {
        var first = new Greeter("first");
        var second = new Greeter("second");
        var closed = new List<string>();
        using (var a = new HeadlessHost())
        using (var b = new HeadlessHost())
        {
            a.Runtime.Services.Set<IGreeter>(first);
            // The type argument is inferred as Greeter, so this is a second entry beside IGreeter
            // and does not replace the first.
            a.Runtime.Services.Set(second);
            Assert.False(b.Runtime.Services.TryGet<IGreeter>(out _));
            Assert.NotSame(a.Runtime.Services.GetOrAdd<Counter>(), b.Runtime.Services.GetOrAdd<Counter>());
            // The using block disposes this host again on the way out, so Dispose has to bear a
            // second call.
            a.Dispose();
            closed.AddRange(second.Closed.Concat(first.Closed));
            Assert.False(a.Runtime.Services.TryGet<IGreeter>(out _));
        }
        Assert.Equal(["second", "first"], closed);
    }
}
