/*
 * Checks that game state belongs to one runtime even when several hosts live in one process. One
 * test calls the static object lookup from a thread without a game and expects an explanatory
 * error; the other loads the same singleton scene into two hosts and follows each instance.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Core;

public sealed class RuntimePerGameTests
{
    sealed class Keeper : PersistentSingleton<Keeper>
    {
        public int Starts;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void A_thread_with_no_game_gets_a_clear_error_instead_of_another_games_runtime()
    {
        using var host = new HeadlessHost();
        Exception? error = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the process, so it is kept and checked
            // after Join.
            try { GameObject.Find("anything"); }
            catch (Exception e) { error = e; }
        }) { Name = "socket" };
        thread.Start();
        thread.Join();
        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("socket", failure.Message, StringComparison.Ordinal);
        Assert.Contains("Post", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void One_surviving_instance_per_game_a_second_copy_destroys_itself_and_never_starts()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        foreach (var host in new[] { a, b })
            host.Runtime.Scenes.Register("Menu", () => GameObject.Create("Keeper").AddComponent<Keeper>());
        a.LoadScene("Menu");
        b.LoadScene("Menu");
        var first = Keeper.InstanceOf(a.Runtime)!;
        a.Step();
        // The first Keeper survived the load, so the new copy must give way. Two frames leave room
        // for a wrong Start or a late removal to show.
        a.LoadScene("Menu"); // the scene comes again with its own copy
        a.Step(2);
        b.Step();

        Assert.Same(first, Keeper.InstanceOf(a.Runtime));
        Assert.Equal(1, first.Starts);
        Assert.Single(a.Runtime.FindAllOfType<Keeper>());
        Assert.NotSame(first, Keeper.InstanceOf(b.Runtime));
        Assert.Equal(b.Runtime, Keeper.InstanceOf(b.Runtime)!.GameObject.Runtime);

        // Destroying a's instance empties a's slot only; b keeps its own.
        a.Runtime.Destroy(first.GameObject);
        a.Step();
        Assert.Null(Keeper.InstanceOf(a.Runtime));
        Assert.NotNull(Keeper.InstanceOf(b.Runtime));
    }
}
