/*
 * Checks the developer options on their own and through the debug console that shows them. The
 * first tests set values on DeveloperOptions.Current and observe the voice override, the change
 * event and the stored preferences. The last one opens the console with its key, works its widgets
 * and reads the same options object back. Each test creates its HeadlessHost first, and whether
 * that counts as a development build decides if the voice override takes effect.
 */
using DevOptions;
using Lumio.Engine.Hosting;
using Lumio.Engine.Storage;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;
using Platform.Backend;
using Platform.DebugConsole;

namespace Lumio.Client.Tests.Services;

public class DeveloperOptionsTests
{
    /// <summary>
    /// The second case shows that factors of 0 are handed on like others: only the build and the
    /// switch decide.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1f, true)]
    [InlineData(true, true, 0f, 0f, true)]
    [InlineData(true, false, 1f, 1f, false)]
    [InlineData(false, true, 1f, 1f, false)]
    public void The_voice_override_hands_its_factors_every_frame_in_development_builds_only(bool development, bool on, float pitch, float formant,
        bool handed)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { IsDevelopmentBuild = development });
        var options = DeveloperOptions.Current;
        options.VoiceDebugProperty = on;
        options.PitchProperty = pitch;
        options.FormantProperty = formant;
        // One call is there from the start, so three frames give 4 entries with the override and
        // leave 1 without it.
        var calls = new List<(float, float)>();
        // the user's own voice option set other factors before; the override replaces them frame after frame
        calls.Add((1.4f, 0.9f));

        for (var frame = 0; frame < 3; frame++)
            options.ApplyVoiceOverride((p, f) => calls.Add((p, f)));

        Assert.Equal(handed ? 4 : 1, calls.Count);
        if (handed)
            Assert.All(calls.Skip(1), c => Assert.Equal((pitch, formant), c));
    }

    [Fact]
    public void Override_factors_of_one_leave_the_voice_unchanged_so_the_changer_runs_direct()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { IsDevelopmentBuild = true });
        var options = DeveloperOptions.Current;
        // Sets the plain members here, not the Property versions that announce a change.
        options.VoiceDebug = true;
        options.Pitch = 1;
        options.Formant = 1;
        var direct = false;

        options.ApplyVoiceOverride((p, f) => direct = p == 1 && f == 1);

        Assert.True(direct);
    }

    [Fact]
    public void Setting_a_property_stores_it_then_names_it()
    {
        using var host = new HeadlessHost();
        var options = DeveloperOptions.Current;
        var changes = new List<string>();
        // Reads Pitch inside the handler: "1.5" can only appear if the value was stored before the
        // event was raised. The invariant culture keeps the decimal point on every system.
        options.PropertyChanged += name => changes.Add(name + "=" + (name == "PitchProperty" ? options.Pitch.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));

        options.VoiceDebugProperty = true;
        options.PitchProperty = 1.5f;
        options.FormantProperty = 0.5f;

        Assert.Equal(["VoiceDebugProperty=", "PitchProperty=1.5", "FormantProperty="], changes);
        Assert.True(options.VoiceDebug);
        Assert.Equal(0.5f, options.Formant);
    }

    [Fact]
    public void The_environment_actions_mark_the_preference_and_clearing_removes_every_preference()
    {
        using var host = new HeadlessHost();
        var options = DeveloperOptions.Current;
        var key = BackendService.Config.mEnvironmentPreference;
        Preferences.Current.SetString("Language", "German");

        options.LiveEnv();
        // The default of -1 tells a missing preference from a stored 0, which is what DevEnv
        // writes.
        Assert.Equal(1, Preferences.Current.GetInt(key, -1));
        options.DevEnv();
        Assert.Equal(0, Preferences.Current.GetInt(key, -1));

        options.ClearPlayerPrefs();
        Assert.False(Preferences.Current.HasKey(key));
        // The default comes back because "German" went too, so clearing is not limited to the
        // environment key.
        Assert.Equal("English", Preferences.Current.GetString("Language", "English"));
    }

    [Fact]
    public void The_console_opens_with_its_key_and_changes_the_options_from_its_rows()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { IsDevelopmentBuild = true });
        var options = DeveloperOptions.Current;
        var console = DebugConsoleMono.Create(options);
        host.Step();
        Assert.Null(console.mPanelRoot);

        // The key is held for one step and released for the next, so the console sees a single
        // press.
        InputFeed.SetKey(DebugConsoleMono.TOGGLE_KEY, true);
        host.Step();
        InputFeed.SetKey(DebugConsoleMono.TOGGLE_KEY, false);
        host.Step();
        var panel = console.mPanelRoot!;
        var names = panel.GetComponentsInChildren<Selectable>().Select(s => s.GameObject.Name).ToList();
        // The order matters: the first slider belongs to the pitch and is picked by its index
        // below. Scrollbars are left out since they are no option rows.
        Assert.Equal(["mClose", "VoiceDebugProperty", "Slider", "Slider", "LiveEnv", "DevEnv", "AutomationTestOn", "ClearPlayerPrefs"],
            names.Where(n => n != "Scrollbar"));

        panel.GetComponentsInChildren<Toggle>().Single(t => t.GameObject.Name == "VoiceDebugProperty").IsOn = true;
        // 1.26 ends up as 1.25, so the slider's value is rounded before it reaches the option; the
        // label checked last must show the rounded value too.
        panel.Transform.Find("Card")!.GetComponentsInChildren<Slider>()[0].Value = 1.26f;
        panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "LiveEnv").Click();

        Assert.True(options.VoiceDebug);
        Assert.Equal(1.25f, options.Pitch, 3);
        Assert.Equal(1, Preferences.Current.GetInt(BackendService.Config.mEnvironmentPreference));
        Assert.Contains(panel.GetComponentsInChildren<Label>(), l => l.Text == "Pitch: 1.25");
    }
}
