using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The options panel, over the menu and over the pause panel: volumes, interface scale, full screen, game
/// speed, palette, multisampling and the game's keys. Its rows are data (<see cref="rows"/>); each is built from a prototype row when the
/// panel first opens. A key slot is rebound by pressing it and then the new key; Escape cancels, and
/// closes the panel when nothing is being rebound. Every change is stored and applied at once. While
/// the panel is open the game's key actions are held off, so a key pressed here does nothing in the match.
/// </summary>
public class OptionsPanel : Behaviour
{
    /// <summary>Distance between the tops of two rows in a column, in canvas units.</summary>
    public float rowPitch = 56f;

    public List<OptionsRow> rows = new();
    /// <summary>Where the rows of column 0 and 1 go.</summary>
    public List<SceneObject> columns = new();
    public SceneObject? stepperRow, toggleRow, keyRow;
    /// <summary>Shown while a key slot waits for its new key.</summary>
    public Label? prompt;
    public string onText = "开", offText = "关", unboundText = "—", waitText = "…";

    private readonly List<Action> _refresh = new();
    private bool _built;
    private KeyAction? _capture;
    private int _captureSlot;

    public bool IsOpen => Object.ActiveSelf && !Object.IsRemoved;
    /// <summary>The action whose slot waits for a key, if any.</summary>
    public string? Capturing => _capture?.Name;

    public void Open()
    {
        Build();
        _capture = null;
        Object.SetActive(true);
        W.Input.Keys.Suspended = true;
        Refresh();
        FlagPress();
    }

    public void B_Back()
    {
        FlagPress();
        Close();
    }

    public void B_Reset()
    {
        FlagPress();
        _capture = null;
        var store = W.Settings;
        store.Update(b =>
        {
            foreach (var r in rows)
            {
                if (r.Kind == OptionsRowKind.Keys)
                {
                    var a = KeyBindings.Find(r.Key);
                    for (int s = 0; s < KeyBindings.Slots; s++) b.SetString(a.StoreKey(s), a.DefaultKey(s));
                }
                else b.SetInt(r.Key, SettingKeys.Get(r.Key).IntDefault);
            }
        });
        foreach (var r in rows) if (r.Kind != OptionsRowKind.Keys) PlayerSettings.Apply(W, r.Key);
        KeyBindings.Apply(W);
        Refresh();
    }

    /// <summary>Any press on the panel (its backdrop included) belongs to it, never to the map.</summary>
    public void B_Block() => FlagPress();

    protected override void Update()
    {
        if (!IsOpen) return;
        W.Input.Keys.Suspended = true;
        var keys = Input.KeysDown;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key == KeyBindings.BackKey)
            {
                if (_capture != null) { _capture = null; Refresh(); }
                else Close();
                return;
            }
            if (_capture == null || key == KeyBindings.HostKey || !KeyName.IsKnown(key)) continue;
            KeyBindings.Rebind(W, _capture, _captureSlot, key);
            _capture = null;
            Refresh();
            return;
        }
    }

    /// <summary>Hides the panel and gives the keys back to the game.</summary>
    public void Close()
    {
        _capture = null;
        Object.SetActive(false);
        W.Input.Keys.Suspended = false;
        // The Escape that closed the panel must not also resume or pause the match.
        W.Input.Keys.HoldOffThisStep();
    }

    protected override void OnRemoved()
    {
        if (W != null) W.Input.Keys.Suspended = false;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        var counts = new int[Math.Max(1, columns.Count)];
        foreach (var row in rows)
        {
            int col = Math.Clamp(row.Column, 0, counts.Length - 1);
            var proto = row.Kind switch { OptionsRowKind.Stepper => stepperRow, OptionsRowKind.Toggle or OptionsRowKind.Choice => toggleRow, _ => keyRow };
            if (proto == null || columns.Count == 0) { W.Log.Warn($"options panel: no prototype or column for the row '{row.Key}'"); continue; }
            if (row.Kind != OptionsRowKind.Keys && SettingKeys.Find(row.Key) is not { IsString: false })
            { W.Log.Warn($"options panel: row '{row.Key}' names no whole-number stored key"); continue; }
            if (row.Kind == OptionsRowKind.Keys && !KeyBindings.Actions.Any(a => a.Name == row.Key))
            { W.Log.Warn($"options panel: row '{row.Key}' names no key action"); continue; }
            var o = W.Clone(proto, columns[col]);
            o.Name = "row_" + row.Key;
            o.SetActive(true);
            if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, counts[col]++ * rowPitch);
            if (Child(o, "Label")?.GetComponent<Label>() is { } label) label.Text = row.Label;
            switch (row.Kind)
            {
                case OptionsRowKind.Stepper: BuildStepper(o, row); break;
                case OptionsRowKind.Toggle: BuildToggle(o, row); break;
                case OptionsRowKind.Choice: BuildChoice(o, row); break;
                default: BuildKeys(o, KeyBindings.Find(row.Key)); break;
            }
        }
    }

    private void BuildStepper(SceneObject o, OptionsRow row)
    {
        var key = SettingKeys.Get(row.Key);
        var value = ValueLabel(Child(o, "Bar"));
        var fill = Child(Child(o, "Bar"), "Fill")?.GetComponent<Image>();
        Wire(o, "b_minus", $"b_opt_{row.Key}_minus", () => Step(row, -row.Step));
        Wire(o, "b_plus", $"b_opt_{row.Key}_plus", () => Step(row, row.Step));
        _refresh.Add(() =>
        {
            int v = key.ReadInt(W.Settings);
            if (value != null) value.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture) + row.Suffix;
            if (fill != null) fill.FillAmount = key.Max > key.Min ? (float)(v - key.Min) / (key.Max - key.Min) : 1f;
        });
    }

    private void BuildToggle(SceneObject o, OptionsRow row)
    {
        var key = SettingKeys.Get(row.Key);
        var b = Wire(o, "b_toggle", $"b_opt_{row.Key}", () => Toggle(row));
        var value = ValueLabel(b);
        _refresh.Add(() => { if (value != null) value.Text = Current(row) == key.Max ? onText : offText; });
    }

    private void BuildChoice(SceneObject o, OptionsRow row)
    {
        var key = SettingKeys.Get(row.Key);
        var b = Wire(o, "b_toggle", $"b_opt_{row.Key}", () => { FlagPress(); int v = key.ReadInt(W.Settings); Store(row, v >= key.Max ? key.Min : v + 1); });
        var value = ValueLabel(b);
        if (row.Choices.Count != key.Max - key.Min + 1)
            W.Log.Warn($"options panel: row '{row.Key}' names {row.Choices.Count} choices for the {key.Max - key.Min + 1} values {key.Min}..{key.Max}");
        _refresh.Add(() =>
        {
            if (value == null) return;
            int i = key.ReadInt(W.Settings) - key.Min;
            value.Text = i >= 0 && i < row.Choices.Count ? row.Choices[i] : (i + key.Min).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    private void BuildKeys(SceneObject o, KeyAction a)
    {
        for (int slot = 0; slot < KeyBindings.Slots; slot++)
        {
            int s = slot;
            var b = Wire(o, "b_key" + (slot + 1), "b_opt_" + a.StoreKey(slot), () => StartCapture(a, s));
            var value = ValueLabel(b);
            _refresh.Add(() =>
            {
                if (value == null) return;
                var k = KeyBindings.Read(W.Settings, a, s);
                value.Text = _capture == a && _captureSlot == s ? waitText : k.Length == 0 ? unboundText : k;
            });
        }
    }

    private void StartCapture(KeyAction a, int slot)
    {
        FlagPress();
        _capture = a;
        _captureSlot = slot;
        Refresh();
    }

    private void Step(OptionsRow row, int by)
    {
        FlagPress();
        var key = SettingKeys.Get(row.Key);
        Store(row, Math.Clamp(key.ReadInt(W.Settings) + by, key.Min, key.Max));
    }

    private void Toggle(OptionsRow row)
    {
        FlagPress();
        var key = SettingKeys.Get(row.Key);
        Store(row, Current(row) == key.Max ? key.Min : key.Max);
    }

    /// <summary>The row's value as the game has it now; full screen follows the window, which F11 also flips.</summary>
    private int Current(OptionsRow row) =>
        row.Key == SettingKeys.Fullscreen ? (W.Platform.Fullscreen ? 1 : 0) : SettingKeys.Get(row.Key).ReadInt(W.Settings);

    private void Store(OptionsRow row, int value)
    {
        W.Settings.SetInt(row.Key, value);
        PlayerSettings.Apply(W, row.Key);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var r in _refresh) r();
        if (prompt != null) prompt.Enabled = _capture != null;
    }

    /// <summary>Names a prototype's button after what it edits (so scripts and tests can press it) and wires its click.</summary>
    private SceneObject? Wire(SceneObject row, string child, string name, Action click)
    {
        var o = Child(row, child);
        if (o?.GetComponent<Button>() is not { } button) { W.Log.Warn($"options panel: row '{row.Name}' has no button '{child}'"); return null; }
        o.Name = name;
        button.Clicked += _ => click();
        return o;
    }

    private static Label? ValueLabel(SceneObject? o) => Child(o, "Value")?.GetComponent<Label>();

    private static SceneObject? Child(SceneObject? o, string name) => o?.Transform.Find(name)?.Object;

    private void FlagPress()
    {
        if (W.Find("GameManager")?.GetComponent<GameManager>()?.player is { } p) p.UIpressed = true;
    }
}
