/*
 * Checks the bad-word filter: how its list is read from a text resource, how listed words are
 * masked in a text, and how an input field is filtered on Return. Build puts a list into a
 * headless host and adds the Censor component, while tests of the masking alone call the static
 * Censor.Mask with a list of their own. The shipped word file is held to the form that the masking
 * relies on.
 */
using System.Diagnostics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Online;

namespace Konvoi.Tests.Game.Online;

public class CensorTests
{
    /// <summary>A list as read from a file that ends in a line break, with a Windows break in it.</summary>
    const string WordFile = "fuck\r\nshit\nbitch\rfuc.k\n";

    /// <summary>
    /// The resource is added before the component, so the list is there whenever the component
    /// reads it. Null leaves the resource out altogether, unlike an empty text.
    /// </summary>
    static Censor Build(HeadlessHost host, string? words)
    {
        if (words != null) host.Runtime.Resources.Add(Censor.WordListResource, new TextAsset(words));
        return new GameObject(host.Runtime, "Filter").AddComponent<Censor>();
    }

    [Fact]
    public void TheListIsEveryLineOfTheResourceInFileOrderWithTheTrailingEmptyWord()
    {
        using var host = new HeadlessHost();
        var censor = Build(host, WordFile);
        // A Windows break, a line feed and a lone carriage return each end one word. The final
        // line feed leaves an empty fifth word, which the masking has to tolerate.
        Assert.Equal(["fuck", "shit", "bitch", "fuc.k", ""], censor.CensoredWords);
    }

    [Theory]
    [InlineData("what the fuck", "what the ****")]
    [InlineData("BITCH please", "***** please")]        // capitals masked
    [InlineData("ShIt happens", "**** happens")]
    [InlineData("bullshitter", "bull****ter")]           // inside a longer word; the letters around stay
    [InlineData("shit shit SHIT", "**** **** ****")]     // every match
    [InlineData("a clean message", "a clean message")]
    [InlineData("", "")]
    [InlineData("fuc.k and fucxk", "***** and fucxk")]  // a pattern character is a plain character
    public void ListedWordsAreMaskedWithOneStarPerLetter(string text, string filtered)
    {
        using var host = new HeadlessHost();
        var censor = Build(host, WordFile);
        // Both methods are held to the same result, and the masked text keeps its length, since
        // each matched character becomes one star.
        Assert.Equal(filtered, censor.checkThisText(text));
        Assert.Equal(filtered, censor.CensorText(text));
        Assert.Equal(text.Length, filtered.Length);
    }

    [Fact]
    public void AWordWithCapitalsInTheListNeverMasksAndAnEmptyOneChangesNothing()
    {
        // The word stands in the text exactly as listed and is still not masked, although capitals
        // in a text are. A list entry therefore only works in lower case.
        Assert.Equal("Fuck this", Censor.Mask("Fuck this", ["Fuck", ""]));
        Assert.Equal("", Censor.Mask("", [""]));
    }

    [Fact]
    public void WithoutTheResourceEveryTextComesBackUnchanged()
    {
        using var host = new HeadlessHost();
        var censor = Build(host, null);
        Assert.Empty(censor.CensoredWords);
        Assert.Equal("shit", censor.checkThisText("shit"));
    }

    [Fact]
    public void WordsThatWouldBeCostlyPatternsAreMatchedAsTextAndStayFast()
    {
        // As patterns these would backtrack for ages or fail to parse; as text they are just long.
        string[] words = ["(a+)+$", "(a|aa)*b", "[", "a{1,99999}(", ".*.*.*.*="];
        string text = new string('a', 5000) + "! [ (a+)+$";
        var watch = Stopwatch.StartNew();
        // Only two entries occur literally: "[" gives one star and "(a+)+$" gives six. The 5000
        // letters stay, though as a pattern the latter would try to match them.
        string filtered = Censor.Mask(text, words);
        watch.Stop();
        Assert.Equal(new string('a', 5000) + "! * ******", filtered);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
    }

    [Fact]
    public void TheShippedListIsLowerCaseWordsOneALine()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "badword.txt");
        string[] lines = File.ReadAllText(file).Split('\n');
        Assert.Equal("", lines[^1]);
        // Splitting at line feeds alone leaves any carriage return on its word, where the white
        // space check catches it. The last piece is left out because it is the empty one after the
        // final break.
        Assert.All(lines[..^1], word =>
        {
            Assert.NotEmpty(word);
            Assert.Equal(word.ToLowerInvariant(), word);
            Assert.DoesNotContain(word, c => char.IsWhiteSpace(c));
        });
        // The whole array is passed, empty last entry included, as the game's own list would have
        // it.
        Assert.Equal("what the ****", Censor.Mask("what the fuck", lines));
    }

    [Fact]
    public void TheInputFilterMasksTheFieldWhileReturnIsHeld()
    {
        using var host = new HeadlessHost();
        host.Runtime.Resources.Add(Censor.WordListResource, new TextAsset(WordFile));
        var field = new GameObject(host.Runtime, "Name").AddComponent<InputField>();
        field.Text = "shitlord";
        var owner = new GameObject(host.Runtime, "Filter");
        owner.AddComponent<Censor>();
        var filter = owner.AddComponent<Example_FilterAnInputField>();
        filter.textToFilter = field;
        host.Step();
        // A frame without the key leaves the field alone, so the masking that follows is due to
        // Return.
        Assert.Equal("shitlord", field.Text);

        host.Runtime.Input.SetKey(Key.Enter, true);
        host.Step();
        Assert.Equal("****lord", field.Text);
        host.Runtime.Input.SetKey(Key.Enter, false);
        // A listed word set after the key is released stays as it is, so the filter acts on the
        // key and not on each change of text.
        field.Text = "bitch";
        host.Step();
        Assert.Equal("bitch", field.Text);
    }
}
