using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Engine.UI;
using Rivetor.Physics;

namespace Rivetor.Controls;

public sealed partial class custom_button
{
    /// <summary>The face of the control, tinted green while on.</summary>
    public Image? img;
    /// <summary>The icon (child "ico").</summary>
    public Image? ico;
    /// <summary>The key name (child "key").</summary>
    public Text? key_ico;

    public static readonly Color OnColor = new(0, 1, 0, 1);
    public static readonly Color OffColor = new(1, 1, 1, 1);
    /// <summary>A slider's child that takes the taps in the setup's pick and remove lists, where a slider is picked, not moved.</summary>
    public const string SliderPickCover = "pick";

    /// <summary>A sensor block's own control (it sits on a placed block rather than on the screen).</summary>
    public bool IsSensorBlock => GetComponent<obj_info>() != null;

    protected override void Start()
    {
        cons ??= scene.FindObjectOfType<constructor>(includeInactive: true);
        if (!IsSensorBlock && !button_data.is_slider) LookUpParts();
    }

    private void LookUpParts()
    {
        img = GetComponent<Image>();
        ico = transform.Find("ico")?.gameObject.GetComponent<Image>();
        key_ico = transform.Find("key")?.gameObject.GetComponent<Text>();
    }

    /// <summary>Readies the control in state <paramref name="s"/> for the creation <paramref name="root"/>; keyboard style with <paramref name="is_pc"/>.</summary>
    public void Init(string s, creation? root, bool is_pc)
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        bool sensor = IsSensorBlock;
        if (!sensor && !button_data.is_slider) LookUpParts();
        button_state = s;
        FindTargets(root);
        if (button_data.is_slider) ShowPickCover(s is "edit" or "delete", is_pc);
        if (sensor || button_data.is_slider) return;
        // Lit as it was left; the targets hear nothing until the next press.
        if (button_data.is_on && img != null) img.color = OnColor;
        if (!is_pc) return;
        ico?.gameObject.SetActive(false);
        if (s == "move")
        {
            // In play the control has no look: it works by its key alone.
            if (img != null) img.enabled = false;
            key_ico?.gameObject.SetActive(false);
        }
        else key_ico?.gameObject.SetActive(true);
        if (key_ico != null) key_ico.text = KeyNames.DisplayName(button_data.keyboard_button);
    }

    /// <summary>A slider in the pick and remove lists is covered, so a tap picks it; in keyboard mode the cover shows its key.</summary>
    private void ShowPickCover(bool shown, bool is_pc)
    {
        var cover = transform.Find(SliderPickCover)?.gameObject;
        if (cover == null) return;
        cover.SetActive(shown);
        if (cover.GetComponent<Image>() is { } face) face.color = shown && is_pc ? OffColor : Color.Clear;
        if (cover.transform.Find("key")?.gameObject is not { } key) return;
        key.SetActive(shown && is_pc);
        if (key.GetComponent<Text>() is { } text) text.text = KeyNames.DisplayName(button_data.keyboard_button);
    }

    /// <summary>Press: a switch toggles, a push button switches its targets on. Only while live.</summary>
    public void Move()
    {
        if (button_state != "move") return;
        if (button_data.is_swith) Toggle();
        else OnObjects();
    }

    /// <summary>Release: a push button switches its targets off. Only while live.</summary>
    public void Stop()
    {
        if (button_state != "move" || button_data.is_swith) return;
        OffObjects();
    }

    /// <summary>Click in the setup lists: select for editing once, or remove.</summary>
    public void Action()
    {
        if (button_state == "edit")
        {
            cons?.SelectButtonForEdit(this);
            button_state = "wait";
        }
        else if (button_state == "delete") cons?.RemoveButton(this);
    }

    /// <summary>A slider's value times each target's direction, in every state.</summary>
    public void SliderMove(float f)
    {
        NoteInput(f, f);
        foreach (var t in Targets())
            Send(t, "Move", t.direction * f);
    }

    public void OnObjects()
    {
        NoteInput(1, 1);
        foreach (var t in Targets()) Send(t, "Move", t.direction switch { 1 => Forward, -1 => Backward, _ => (float)t.direction });
        if (img != null) img.color = OnColor;
    }

    public void OffObjects()
    {
        NoteInput(0, 0);
        foreach (var t in Targets()) Send(t, "Stop", null);
        if (img != null) img.color = OffColor;
    }

    private void Toggle()
    {
        if (button_data.is_on)
        {
            button_data.is_on = false;
            OffObjects();
        }
        else
        {
            button_data.is_on = true;
            OnObjects();
        }
    }

    private List<CustomButtonTarget> Targets() => button_data.targets ??= new List<CustomButtonTarget>();

    // The usual senses, boxed once: a control held down sends one every frame.
    private static readonly object Forward = 1f, Backward = -1f;

    // A target whose block has gone is skipped; the others still hear the command.
    private static void Send(CustomButtonTarget t, string message, object? arg)
    {
        if (t.obj is GameObject { IsAlive: true } go) go.SendMessage(message, arg);
    }

    /// <summary>Points every target at its block in <paramref name="root"/>; a target not found keeps what it had.</summary>
    public void FindTargets(creation? root)
    {
        if (root == null) return;
        foreach (var t in Targets())
            if (root.FindBlock(t.obj_id) is { } found) t.obj = found;
    }

    // A push button driven by its key in the last frame.
    [NotCopied] private bool _keyHeld;

    protected override void Update()
    {
        var key = button_data.keyboard_button;
        if (button_state != "move" || key == KeyCode.None) return;
        // While a dialog is open the keys belong to it: a key held from before lets go of its targets.
        bool dialog = UiSystem.Of(scene).modalOpen;
        if (button_data.is_swith)
        {
            if (input.GetKeyDown(key) && !dialog) Toggle();
            return;
        }
        if (input.GetKey(key) && !dialog)
        {
            OnObjects();
            _keyHeld = true;
        }
        else if (_keyHeld && (dialog || input.GetKeyUp(key) || !input.GetKey(key)))
        {
            OffObjects();
            _keyHeld = false;
        }
        else if (input.GetKeyUp(key)) OffObjects();
    }
}
