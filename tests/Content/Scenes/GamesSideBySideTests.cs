using System.Collections;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>Whole games in one process, as online tests will run a room server beside several clients.</summary>
public sealed class GamesSideBySideTests : IDisposable
{
    internal const float Frame = 0.1f;
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-games-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The shipped game with its own resources and its own preference file.</summary>
    internal sealed class ShippedGame : GameTest
    {
        public ShippedGame(string prefsFile)
            : base(new ResourceCatalog(), new SqlitePreferenceStore(prefsFile), seed: 11, frameTime: Frame)
        {
            ContentCatalog.Register(Runtime.Resources);
            ContentScenes.Register(Runtime);
            Host.LoadScene(MenuScene.Name);
        }

        public bool Driving => Runtime.Scenes.ActiveSceneName == PlayScene.Name
                               && SceneLoaderManager.InstanceOf(Runtime) is { LoadingPanel.ActiveSelf: false };

        /// <summary>Sets this game's input for each coming frame: the start-up screen, "Drive", the first map's drive button, the loading screen.</summary>
        public IEnumerable<int> MenuToPlay()
        {
            for (float t = 0f; t < 10f; t += Frame) yield return 0;
            foreach (string path in new[] { "Menu Canvas/HomePanel/Drive Button", "Menu Canvas/ScenePanel/Harbour Town/PlayButton" })
            {
                var button = Runtime.Find(path) ?? throw new InvalidOperationException($"nothing at {path}");
                Runtime.Input.SetMousePosition(button.GetRectTransform().ScreenRect.Center);
                Runtime.Input.SetMouseButton(0, true);
                yield return 0;
                Runtime.Input.SetMouseButton(0, false);
                yield return 0;
            }
            for (int i = 0; i < 600 && !Driving; i++) yield return 0;
        }

        /// <summary>What two games built alike must agree on, and what shows each kept to itself.</summary>
        public Outcome Look()
        {
            Runtime.MakeCurrent();
            var truck = Runtime.FindWithTag(GameTags.Player);
            var fader = UIFaderManager.InstanceOf(Runtime);
            var loader = SceneLoaderManager.InstanceOf(Runtime);
            bool own = truck?.Runtime == Runtime && fader?.GameObject.Runtime == Runtime && loader?.GameObject.Runtime == Runtime
                       && SoundManager.current?.GameObject.Runtime == Runtime && SndPlayer.current?.GameObject.Runtime == Runtime
                       && Runtime.FindAllOfType<Behaviour>().All(b => b.GameObject.Runtime == Runtime);
            return new Outcome(Runtime.Scenes.ActiveSceneName, truck?.Name, truck?.InstanceId ?? 0, own,
                MenuManager.isInitialized && AppOpenManager.isInitialized, Prefs.GetString(ProfileKeys.GameType),
                string.Join(",", Enumerable.Range(0, 6).Select(_ => Runtime.Random.Next(1000))),
                Runtime.FindAllOfType<Behaviour>(includeInactive: true).Length);
        }
    }

    internal sealed record Outcome(string Scene, string? Truck, int TruckId, bool KeptToItself, bool RunFlagsSet, string GameType, string Draws, int Behaviours);

    string PrefsFile(int i) => Path.Combine(folder, $"game{i}", "prefs.db");

    [Fact]
    public void Two_whole_games_on_one_thread_go_from_the_menu_to_driving_each_with_its_own_everything()
    {
        using var pair = new GamePair(2, i => new ShippedGame(PrefsFile(i)));
        var journeys = pair.Games.Select(g => ((ShippedGame)g).MenuToPlay().GetEnumerator()).ToArray();
        // Lock step: each game sets its input for the frame, then both step.
        while (journeys.Select(j => j.MoveNext()).ToArray().Any(moved => moved)) pair.Step(Frame);

        var a = (ShippedGame)pair[0];
        var b = (ShippedGame)pair[1];
        Assert.True(a.Driving && b.Driving);
        var first = a.Look();
        var second = b.Look();
        Assert.Equal(new Outcome(PlayScene.Name, "Truck00", first.TruckId, true, true, ProfileKeys.OfflineMode, first.Draws, first.Behaviours), first);
        Assert.Equal(first, second);

        Assert.NotSame(UIFaderManager.InstanceOf(a.Runtime), UIFaderManager.InstanceOf(b.Runtime));
        Assert.NotSame(SceneLoaderManager.InstanceOf(a.Runtime), SceneLoaderManager.InstanceOf(b.Runtime));
        a.Prefs.SetString(ProfileKeys.Username, "Budi");
        Assert.False(b.Prefs.HasKey(ProfileKeys.Username));
        Assert.Equal("", string.Join("\n", a.Log.Errors.Where(e => !e.StartsWith("Interstitial", StringComparison.Ordinal))));

        // A third game started now is a new run: its once-per-run flags are not the others'.
        using var third = new GameTest();
        Assert.False(MenuManager.isInitialized);
        Assert.False(AppOpenManager.isInitialized);
    }
}

/// <summary>The same journey with each game on a thread of its own (a class of its own, so it runs beside the other).</summary>
public sealed class GamesOnOwnThreadsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-games-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Two_whole_games_each_on_its_own_thread_at_once_end_alike_and_apart()
    {
        var outcomes = GamePair.OnOwnThreads(2, i => new GamesSideBySideTests.ShippedGame(Path.Combine(folder, $"game{i}", "prefs.db")), game =>
        {
            var shipped = (GamesSideBySideTests.ShippedGame)game;
            foreach (int _ in shipped.MenuToPlay()) shipped.Step();
            Assert.DoesNotContain(game.Log.Errors, e => !e.StartsWith("Interstitial", StringComparison.Ordinal));
            return shipped.Look();
        });
        Assert.Equal(PlayScene.Name, outcomes[0].Scene);
        Assert.True(outcomes[0].KeptToItself);
        Assert.Equal(outcomes[0], outcomes[1]);
    }
}
