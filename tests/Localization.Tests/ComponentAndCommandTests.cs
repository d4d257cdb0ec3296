/*
 * Runs the localization components and commands through the object and event system, as a scene
 * would use them. The setter tests fill a LocalizedTextSetter first and then call Tick, after
 * which its text has been resolved and sent to textChanged. The command tests pass the language in
 * a LanguageParam component, either through an event action or by a direct call, and read the
 * service's active language afterwards. Unless a test switches it, the active language is English.
 */
using Engine;
using Tessivar;
using Tessivar.Events;
using Tessivar.Localization;
using Tessivar.Localization.Internal;
using Xunit;

namespace LocalizationTests;

public sealed class ComponentAndCommandTests : LocalizationTestBase
{
    [Fact]
    public void Setter_LegacyKeyWithEmptyText_MovesIntoTheText()
    {
        StartService();
        // The key, the listener and the empty localizedText are all in place before Tick, so the
        // listener also hears the text that follows the move of the key.
        var setter = new GameObject("old").AddComponent<LocalizedTextSetter>();
        setter.localizedStringKey = "greeting";
        var received = new List<string>();
        setter.textChanged.AddListener(received.Add);
        Tick();

        Assert.Equal("", setter.localizedStringKey);
        Assert.Equal("greeting", setter.localizedText.localizedEntry.localizedStringKey);
        // Only the last text received counts; how often the event fires during the start is left
        // open.
        Assert.Equal("Hello", received[^1]);
    }

    [Fact]
    public void Setter_LegacyKeyWithFilledText_LogsAndKeepsTheText()
    {
        StartService();
        var setter = new GameObject("both").AddComponent<LocalizedTextSetter>();
        setter.localizedText = new LocalizedText("distance");
        setter.localizedStringKey = "greeting";
        Tick();

        Assert.Equal("greeting", setter.localizedStringKey);
        Assert.Equal("distance", setter.localizedText.localizedEntry.localizedStringKey);
        // A conflict must cost exactly one error, and its context must be the game object's name,
        // so that the faulty object can be found.
        var error = Assert.Single(Console.Entries, e => e.Level == ConsoleLevel.Error);
        Assert.Equal("LocalizedTextSetter contains legacy localization key (greeting), but it cannot be restored to already filled localizedText (distance).", error.Text);
        Assert.Equal("both", error.ContextName);
    }

    [Fact]
    public void Setter_DesignerActionOnAUiText_ShowsTheText()
    {
        StartService();
        var go = new GameObject("caption");
        var uiText = go.AddComponent<UiText>();
        var setter = go.AddComponent<LocalizedTextSetter>();
        setter.localizedText = new LocalizedText("greeting");
        // The action names its target by strings: "set_Text" is the setter method of the Text
        // property, and EventDefined hands it the string that the event carries.
        setter.textChanged.actions.Add(new EventAction
        {
            actionType = ActionType.Instance,
            classType = typeof(UiText).FullName!,
            classMethod = "set_Text",
            parameterType = ParameterType.EventDefined,
            actionComponent = uiText,
        });
        Tick();
        Assert.Equal("Hello", uiText.Text);

        // No Tick follows, so the new text must reach the UiText within the call.
        Core.Localization!.SetActiveLanguage("German");
        Assert.Equal("Hallo", uiText.Text);
    }

    /// <summary>
    /// The command takes a component instead of a string, so the language name travels in a
    /// LanguageParam on an object of its own.
    /// </summary>
    static LanguageParam Param(string language)
    {
        var param = new GameObject("language button").AddComponent<LanguageParam>();
        param.language = language;
        return param;
    }

    [Fact]
    public void SetActiveLanguageCommand_BoundToAnEventList_SwitchesTheLanguage()
    {
        var service = StartService();
        var click = new Event();
        click.actions.Add(new EventAction
        {
            actionType = ActionType.Static,
            classType = typeof(LocalizationCommands).FullName!,
            classMethod = nameof(LocalizationCommands.SetActiveLanguage),
            parameterType = ParameterType.Component,
            parameters = new EventActionParameters { parametersComponent = Param("German") },
        });
        // The action is added before Initialize, and Initialize comes before Execute.
        click.Initialize();

        click.Execute();

        Assert.Equal("German", service.ActiveLanguage?.Name);
    }

    [Fact]
    public void SetActiveLanguageCommand_WithoutServiceOrParameter_WarnsAndChangesNothing()
    {
        // This call must stay ahead of StartService, because it covers the case where no service
        // is running.
        LocalizationCommands.SetActiveLanguage(Param("German"));
        Assert.Contains(Lines(ConsoleLevel.Warning), l => l.Contains("needs a running localization service", StringComparison.Ordinal));

        var service = StartService();
        LocalizationCommands.SetActiveLanguage(null!);
        Assert.Contains(Lines(ConsoleLevel.Warning), l => l.Contains("needs a LanguageParam", StringComparison.Ordinal));
        Assert.Equal("English", service.ActiveLanguage?.Name);

        // Hungarian is not among the languages that can be switched to, so English stays active.
        LocalizationCommands.SetActiveLanguage(Param("Hungarian"));
        Assert.Equal("English", service.ActiveLanguage?.Name);
    }

    [Fact]
    public void LocaleCommands_WarnsThatItIsObsoleteThenSwitches()
    {
        var service = StartService();
#pragma warning disable CS0618 // the former name is what this test is about
        LocaleCommands.SetActiveLanguage(Param("German"));
#pragma warning restore CS0618
        // The whole line is compared here, not a part of it, so any change to the wording fails
        // the test.
        Assert.Contains("LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead.", Lines(ConsoleLevel.Warning));
        Assert.Equal("German", service.ActiveLanguage?.Name);
    }
}
