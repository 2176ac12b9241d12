/*
 * Builds the list of rows that the options panel shows, each pairing a label key with delegates
 * that read and change a DesktopOptions. Build makes the whole list in panel order, using the
 * Slider and Toggle helpers for the common shapes and writing out the choice, key and done rows.
 * The rows keep no setting themselves: the options object is handed to the delegates on each call,
 * so a row reflects whatever that object holds then.
 */
using System.Globalization;
using RushLane.Game.Text;

namespace RushLane.Desktop.Options;

internal enum RowKind { Slider, Choice, Toggle, Key, Done }

/// <summary>One line of the options panel: what it shows and how Left/Right and Enter change it.</summary>
internal sealed class OptionRow
{
    public required RowKind kind;
    public required string labelKey;
    /// <summary>
    /// The defaults suit rows that don't replace them: the done row keeps both, and key rows keep
    /// the adjust that does nothing.
    /// </summary>
    public Func<DesktopOptions, string> value = _ => "";
    /// <summary>Left (-1) or Right (+1); Enter on a slider or choice steps it forward.</summary>
    public Action<DesktopOptions, int> adjust = (_, _) => { };
    /// <summary>A slider's place between its ends (0..1), drawn as a bar.</summary>
    public Func<DesktopOptions, float>? fraction;
    /// <summary>A toggle's state, drawn as a switch.</summary>
    public Func<DesktopOptions, bool>? isOn;
    /// <summary>
    /// Set on key rows only; other rows hold the enum's default here, so check kind before using
    /// it.
    /// </summary>
    public KeyAction action;
}

/// <summary>The rows of the options panel, top to bottom (focus walks them in this order).</summary>
internal static class OptionsRows
{
    public const int VolumeStep = 10, ScaleStep = 10, SensitivityStep = 10;

    /// <summary>
    /// Looked up by a language's position in DesktopOptions.Languages, so both arrays need the same
    /// order and length.
    /// </summary>
    public static readonly string[] LanguageNames = ["English", "Deutsch", "Español", "Français"];

    public static List<OptionRow> Build()
    {
        // The display row uses the enum's number as an index into OptionsFile.DisplayNames, so the
        // enum values must run from 0 in that array's order.
        var rows = new List<OptionRow>
        {
            Slider("options.master", o => o.masterVolume, (o, v) => o.masterVolume = v, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, VolumeStep),
            Slider("options.music", o => o.musicVolume, (o, v) => o.musicVolume = v, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, VolumeStep),
            Slider("options.effects", o => o.effectsVolume, (o, v) => o.effectsVolume = v, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, VolumeStep),
            new()
            {
                kind = RowKind.Choice,
                labelKey = "options.display",
                value = o => Texts.Get("options.display." + OptionsFile.DisplayNames[(int)o.display].name),
                adjust = (o, d) => o.display = (DisplayMode)Cycle((int)o.display, d, OptionsFile.DisplayNames.Length),
            },
            Toggle("options.vsync", o => o.vsync, (o, v) => o.vsync = v),
            Slider("options.renderScale", o => o.renderScale, (o, v) => o.renderScale = v, DesktopOptions.MinRenderScale, DesktopOptions.MaxRenderScale, ScaleStep),
            Toggle("options.bloom", o => o.bloom, (o, v) => o.bloom = v),
            Slider("options.sensitivity", o => o.steeringSensitivity, (o, v) => o.steeringSensitivity = v, DesktopOptions.MinSensitivity, DesktopOptions.MaxSensitivity, SensitivityStep),
        };
        // Each pass has its own a, so each row's value keeps reading the key of its own action.
        foreach (var a in KeyBindings.Actions)
            rows.Add(new OptionRow { kind = RowKind.Key, labelKey = "options.key." + OptionsFile.ActionName(a), action = a, value = o => KeyBindings.ShownName(o.keys[a]) });
        rows.Add(Toggle("options.reducedMotion", o => o.reducedMotion, (o, v) => o.reducedMotion = v));
        rows.Add(Toggle("options.colourBlind", o => o.colourBlind, (o, v) => o.colourBlind = v));
        rows.Add(Toggle("options.largeText", o => o.largeText, (o, v) => o.largeText = v));
        rows.Add(Toggle("options.ghost", o => o.ghost, (o, v) => o.ghost = v));
        // A language that isn't in the list gives -1, which Max turns into 0: the row shows the
        // first name, and Right moves on to the second language.
        rows.Add(new OptionRow
        {
            kind = RowKind.Choice,
            labelKey = "options.language",
            value = o => LanguageNames[Math.Max(0, Array.IndexOf(DesktopOptions.Languages, o.language))],
            adjust = (o, d) => o.language = DesktopOptions.Languages[Cycle(Math.Max(0, Array.IndexOf(DesktopOptions.Languages, o.language)), d, DesktopOptions.Languages.Length)],
        });
        rows.Add(new OptionRow { kind = RowKind.Done, labelKey = "options.done" });
        return rows;
    }

    /// <summary>
    /// The second % is needed because C# keeps the sign of a negative remainder: from 0 one step
    /// left with n = 4, -1 % 4 is -1, then (-1 + 4) % 4 gives 3, the last entry. n must not be 0.
    /// </summary>
    private static int Cycle(int i, int d, int n) => ((i + d) % n + n) % n;

    /// <summary>
    /// Clamping lets a value that is off the step grid still reach the end: with ends 0 and 100 and
    /// step 10, 95 goes to 100. The float cast comes before the division, which would otherwise
    /// drop the fraction; max must differ from min.
    /// </summary>
    private static OptionRow Slider(string key, Func<DesktopOptions, int> get, Action<DesktopOptions, int> set, int min, int max, int step) => new()
    {
        kind = RowKind.Slider,
        labelKey = key,
        value = o => get(o).ToString(CultureInfo.InvariantCulture) + " %",
        fraction = o => (float)(get(o) - min) / (max - min),
        adjust = (o, d) => set(o, Math.Clamp(get(o) + d * step, min, max)),
    };

    /// <summary>
    /// The direction is ignored, so Left and Right both flip the setting.
    /// </summary>
    private static OptionRow Toggle(string key, Func<DesktopOptions, bool> get, Action<DesktopOptions, bool> set) => new()
    {
        kind = RowKind.Toggle,
        labelKey = key,
        value = o => Texts.Get(get(o) ? "options.on" : "options.off"),
        isOn = get,
        adjust = (o, _) => set(o, !get(o)),
    };
}
