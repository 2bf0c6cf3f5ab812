using System.Globalization;
using System.Numerics;
using System.Text;
using Delve.Engine.Animation;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;

namespace Delve.Desktop.Samples;

/// <summary>
/// The courses' overlay: scene, the character's state, every parameter of the rig being driven, the weapon, the
/// last eight log lines and the keys. F1 and F2 switch between the two courses. Texts are rebuilt only when they
/// change, so a steady frame lays out nothing new.
/// </summary>
internal sealed class CourseHud : Component
{
    public const int LogLineCount = 8;

    private const int LogPanelWidth = 600;

    private const int LogFontSize = 15;

    /// <summary>Widest a log row may be drawn: the panel less its margins.</summary>
    internal const int LogTextWidth = LogPanelWidth - 24;

    private static readonly Color32 s_panel = new(16, 20, 28, 205);
    private static readonly Color32 s_logPanel = new(16, 20, 28, 150);
    private static readonly Color32 s_dim = new(190, 198, 210);
    private static readonly Color32 s_accent = new(255, 214, 120);

    private readonly RecentLogLines _log = new(LogLineCount);
    private readonly List<string> _logLines = [];
    private readonly List<string> _logRows = [];
    private readonly StringBuilder _builder = new();
    private readonly StringBuilder _logBuilder = new();
    private readonly TextSlot _state = new();
    private readonly TextSlot[] _columns = [new(), new(), new()];
    private readonly TextSlot _log8 = new();
    private int _logVersion = -1;

    /// <summary>Scene name shown as the title.</summary>
    public string Title = "";

    /// <summary>What the scene is for, under the title.</summary>
    public string Subtitle = "";

    /// <summary>Key help, one line each.</summary>
    public string[] Keys = [];

    /// <summary>Appends the character's state in a few words.</summary>
    public Action<StringBuilder>? DescribeState;

    /// <summary>The rig whose parameters are listed: the one being driven.</summary>
    public Func<Animator?>? Rig;

    protected override void OnEnable() => Log.AddSink(_log);

    protected override void OnDisable() => Log.RemoveSink(_log);

    protected override void OnUpdate()
    {
        if (InputState.GetKeyDown(Key.F1)) Switch(CharacterCourseScene.Name);
        else if (InputState.GetKeyDown(Key.F2)) Switch(OrbitCourseScene.Name);
    }

    private static void Switch(string scene)
    {
        if (SceneManager.ActiveScene?.Name == scene || !SceneManager.CanLoad(scene)) return;
        SceneManager.LoadScene(scene);
    }

    protected override void OnGui()
    {
        var rig = Rig?.Invoke();
        var c = CultureInfo.InvariantCulture;
        var width = World.Backend.Width;
        var height = World.Backend.Height;

        var rows = rig?.Controller is { } listed ? (listed.Parameters.Count + 2) / 3 : 0;
        DebugGui.Box(12, 12, 600, 126 + rows * 17 + 12, s_panel);
        DebugGui.Label(24, 20, Title, 24, s_accent);
        DebugGui.Label(24, 50, Subtitle, 16, s_dim);
        _builder.Clear();
        DescribeState?.Invoke(_builder);
        DebugGui.Label(24, 74, _state.Take(_builder), 18);
        if (rig?.Controller is { } controller)
        {
            var parameters = controller.Parameters;
            var perColumn = (parameters.Count + 2) / 3;
            for (var col = 0; col < 3; col++)
            {
                _builder.Clear();
                for (var i = col * perColumn; i < Math.Min(parameters.Count, (col + 1) * perColumn); i++)
                {
                    var p = parameters[i];
                    _builder.Append(p.Name).Append("  ");
                    switch (p.Kind)
                    {
                        case AnimatorParameterKind.Float: _builder.Append(c, $"{rig.GetFloat(p.Name):F2}"); break;
                        case AnimatorParameterKind.Int: _builder.Append(c, $"{rig.GetInteger(p.Name)}"); break;
                        case AnimatorParameterKind.Bool: _builder.Append(rig.GetBool(p.Name) ? "on" : "off"); break;
                        default: _builder.Append(rig.IsTriggerSet(p.Name) ? "set" : "-"); break;
                    }
                    _builder.Append('\n');
                }
                DebugGui.Label(24 + col * 196, 126, _columns[col].Take(_builder), 15, s_dim);
            }
        }

        var keysHeight = Keys.Length * 20 + 16;
        DebugGui.Box(width - 372, 12, 360, keysHeight, s_panel);
        for (var i = 0; i < Keys.Length; i++) DebugGui.Label(width - 360, 20 + i * 20, Keys[i], 16, i == 0 ? s_accent : Color32.White);

        var version = _log.Version;
        if (version != _logVersion)
        {
            _logVersion = version;
            _log.CopyTo(_logLines);
            _logRows.Clear();
            foreach (var line in _logLines) Wrap(line, LogTextWidth, LogFontSize, _logRows);
            // The newest rows are kept whole; the oldest give way when long lines take more than one row.
            _logBuilder.Clear();
            for (var i = Math.Max(0, _logRows.Count - LogLineCount); i < _logRows.Count; i++) _logBuilder.Append(_logRows[i]).Append('\n');
        }
        var logTop = height - 12 - (LogLineCount * 19 + 34);
        // Bottom right: the third-person views keep the character in the lower middle.
        var logLeft = width - 12 - LogPanelWidth;
        DebugGui.Box(logLeft, logTop, LogPanelWidth, LogLineCount * 19 + 34, s_logPanel);
        DebugGui.Label(logLeft + 12, logTop + 8, "log", LogFontSize, s_accent);
        DebugGui.Label(logLeft + 12, logTop + 28, _log8.Take(_logBuilder), LogFontSize);
    }

    /// <summary>
    /// Splits a line into rows no wider than <paramref name="width"/> as the display measures them: after the last
    /// space that fits, or, in a run without spaces (Chinese text, a long path), after the last character that fits.
    /// </summary>
    internal static void Wrap(string line, int width, int fontSize, List<string> rows)
    {
        var backend = World.Backend;
        var start = 0;
        while (start < line.Length)
        {
            if (backend.MeasureText(line[start..], fontSize) <= width)
            {
                rows.Add(line[start..]);
                return;
            }
            var end = start;
            var afterSpace = -1;
            while (end < line.Length)
            {
                var next = end + (char.IsSurrogatePair(line, end) ? 2 : 1);
                if (backend.MeasureText(line[start..next], fontSize) > width) break;
                if (line[end] == ' ') afterSpace = next;
                end = next;
            }
            if (end == start) end += char.IsSurrogatePair(line, start) ? 2 : 1; // one character wider than the row
            else if (afterSpace > start && line[end] != ' ') end = afterSpace;
            rows.Add(line[start..end].TrimEnd());
            start = end;
            while (start < line.Length && line[start] == ' ') start++;
        }
    }

    /// <summary>Keeps the last string made for one label and hands it out again while the text is unchanged.</summary>
    private sealed class TextSlot
    {
        public string Text { get; private set; } = "";

        public string Take(StringBuilder builder)
        {
            if (!builder.Equals(Text.AsSpan())) Text = builder.ToString();
            return Text;
        }
    }

    /// <summary>Position as "x, y, z" with two decimals.</summary>
    public static void AppendPosition(StringBuilder builder, Vector3 p) =>
        builder.Append(CultureInfo.InvariantCulture, $"{p.X:F2}, {p.Y:F2}, {p.Z:F2}");
}
