/*
 * Checks the random name generator and the panel helper that shows its names. RandomName joins an
 * adjective, an optional symbol and a given name, each drawn from a text list fetched through
 * TextResources. RandomStringHelper draws a name, cuts it to the field's limit and writes it to
 * the field, label and placeholder, either through a view it is given or through one it finds in
 * the scene. The loader and the random source are process-wide, so the class replaces them in the
 * constructor and restores them in Dispose.
 */
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Util;

public sealed class RandomNameTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the test.
    /// </summary>
    private readonly Func<string, string?> _oldLoader = TextResources.Loader;
    private readonly Random _oldRandom = RandomName.Random;

    public RandomNameTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
        // The lists mix a trailing line break, CRLF and no final break. None of these may leave an
        // empty entry or a stray carriage return in a name, which the anchored patterns below
        // would catch.
        var lists = new Dictionary<string, string>
        {
            [RandomName.AdjectiveList] = "Vui vẻ\nDũng cảm\n",
            [RandomName.SymbolList] = "♪\n→",
            [RandomName.MaleList] = "Aaron\r\nBruce\r\n",
            [RandomName.FemaleList] = "Iris\nHelen",
        };
        TextResources.Loader = name => lists.GetValueOrDefault(name);
        // Reload must follow the loader change, or names could still come from lists read earlier.
        RandomName.Reload();
        // A fixed seed makes the draws repeatable.
        RandomName.Random = new Random(1234);
    }

    public void Dispose()
    {
        TextResources.Loader = _oldLoader;
        RandomName.Random = _oldRandom;
        // Runs after the loader is restored, so the test lists are not left behind for other
        // classes.
        RandomName.Reload();
    }

    /// <summary>
    /// The first argument picks the male or female list and the second adds the symbol.
    /// </summary>
    [Fact]
    public void NamesJoinAdjectiveSymbolAndGivenName()
    {
        for (var i = 0; i < 50; i++)
        {
            var plain = RandomName.GetName(true, false);
            Assert.Matches("^(Vui vẻ|Dũng cảm)(Aaron|Bruce)$", plain);
            var fancy = RandomName.GetName(false, true);
            Assert.Matches("^(Vui vẻ|Dũng cảm)(♪|→)(Iris|Helen)$", fancy);
        }
    }

    /// <summary>
    /// Guards against an upper bound that is one too low, which would never draw the last entry.
    /// With two entries in each list, 400 draws are far more than enough to see both.
    /// </summary>
    [Fact]
    public void EveryEntryIncludingTheLastCanBeDrawn()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 400; i++)
        {
            seen.Add(RandomName.GetName(true, true));
        }

        Assert.Contains(seen, n => n.StartsWith("Dũng cảm", StringComparison.Ordinal));
        Assert.Contains(seen, n => n.Contains('→'));
        Assert.Contains(seen, n => n.EndsWith("Bruce", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingListIsLoggedAndLeavesItsPartEmpty()
    {
        TextResources.Loader = name => name == RandomName.FemaleList ? "Iris" : null;
        RandomName.Reload();
        // The capture opens after Reload, so the error it sees must come from the draw itself: the
        // lists are read when a name is first needed.
        using var log = new Vexa.Client.Tests.LogCapture();
        Assert.Equal("Iris", RandomName.GetName(false, true));
        Assert.True(log.Has(LogLevel.Error, "name list '" + RandomName.AdjectiveList + "' is missing or empty"));
    }

    /// <summary>
    /// The symbol is optional in the pattern, so a click may give a name with or without one.
    /// </summary>
    [Theory]
    [InlineData(true, "^(Vui vẻ|Dũng cảm)(♪|→)?(Aaron|Bruce)$")]
    [InlineData(false, "^(Vui vẻ|Dũng cảm)(♪|→)?(Iris|Helen)$")]
    public void AClickDrawsANameOfTheChosenSex(bool male, string pattern)
    {
        var view = new FakeView();
        var helper = new SceneObject("panel").AddComponent<RandomStringHelper>();
        helper.SetTextTarget(view);
        helper.male = male;
        for (var i = 0; i < 20; i++)
        {
            helper.GetRandomName();
            Assert.Matches(pattern, view.Value);
            Assert.Equal(view.Value, view.LabelText);
            Assert.Equal(view.Value, view.PlaceholderText);
        }
    }

    /// <summary>
    /// The shortest name with a symbol has at least 12 characters (6 + 1 + 5), so each draw is cut,
    /// and a limit of 10 leaves 9.
    /// </summary>
    [Fact]
    public void LongNamesAreCutToOneFewerThanTheLimit()
    {
        var view = new FakeView { CharacterLimit = 10 };
        var helper = new SceneObject("panel").AddComponent<RandomStringHelper>();
        helper.SetTextTarget(view);
        helper.OnClick(SpecialSymbol: true, male: true);
        Assert.True(helper.randomStr.Length <= 10);
        Assert.Equal(9, view.Value.Length);
    }

    /// <summary>
    /// Seven characters are kept, but eight are cut to six, so the cut goes below the length that
    /// triggers it.
    /// </summary>
    [Theory]
    [InlineData("1234567", "1234567")]
    [InlineData("12345678", "123456")]
    public void PlaceholderCut(string text, string expected)
    {
        var view = new FakeView { PlaceholderText = text };
        var helper = new SceneObject("panel").AddComponent<RandomStringHelper>();
        helper.SetTextTarget(view);
        helper.EnableInputText();
        Assert.Equal(expected, view.PlaceholderText);
    }

    /// <summary>
    /// The flag starts on, so the first call turns it off. The marker's active state follows the
    /// flag each time.
    /// </summary>
    [Fact]
    public void SymbolToggleShowsTheMarkerInStep()
    {
        var marker = new SceneObject("marker");
        var helper = new SceneObject("panel").AddComponent<RandomStringHelper>();
        helper.UpdateSpecialSymbol(marker);
        Assert.False(helper.ContainSpecialSymbol);
        Assert.False(marker.ActiveSelf);
        helper.UpdateSpecialSymbol(marker);
        Assert.True(helper.ContainSpecialSymbol);
        Assert.True(marker.ActiveSelf);
    }

    /// <summary>
    /// No view is set here, so the helper has to find the field and both labels under the panel.
    /// The field's limit of 8 leaves names of at most 7 characters.
    /// </summary>
    [Fact]
    public void The_helper_finds_the_panels_field_and_labels_and_a_random_click_fills_them()
    {
        var panel = new SceneObject("NameInput");
        var fieldObj = new SceneObject("InputField");
        fieldObj.Transform.SetParent(panel.Transform);
        var placeholder = Label("Placeholder", fieldObj, "Tên nhân vật");
        var text = Label("Text", fieldObj, string.Empty);
        var field = fieldObj.AddComponent<Vexa.Engine.UI.InputField>();
        field.CharacterLimit = 8;

        var helper = panel.AddComponent<RandomStringHelper>();
        helper.GetRandomName();

        Assert.Same(placeholder, helper.InputTextPlaceholder);
        Assert.Same(text, helper.InputText);
        Assert.Same(field, helper.inputField);
        Assert.Equal(8, helper.charLimit);
        Assert.False(string.IsNullOrEmpty(helper.randomStr));
        Assert.True(helper.randomStr.Length <= 7);
        Assert.Equal(helper.randomStr, field.Value);
        Assert.Equal(helper.randomStr, text.Value);
        Assert.Equal(helper.randomStr, placeholder.Value);
    }

    private static Vexa.Engine.UI.Text Label(string name, SceneObject parent, string value)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        var label = obj.AddComponent<Vexa.Engine.UI.Text>();
        label.Value = value;
        return label;
    }

    /// <summary>
    /// Holds the texts in memory in place of a real panel. The limit is 0 unless a test sets it,
    /// and names are then left whole, as the full patterns in the click test require.
    /// </summary>
    private sealed class FakeView : INameInputView
    {
        public string PlaceholderText { get; set; } = string.Empty;

        public string LabelText { get; set; } = string.Empty;

        public string Value { get; set; } = string.Empty;

        public int CharacterLimit { get; set; }
    }
}
