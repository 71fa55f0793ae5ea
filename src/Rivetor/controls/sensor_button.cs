using System.Numerics;
using Rivetor.Core;
using Rivetor.Engine;
using Rivetor.Physics;

namespace Rivetor.Controls;

/// <summary>
/// A sensor block's beam: a short ray along the block's forward axis, drawn as a line. During play the block acts as
/// a control of its own creation: the beam becoming blocked is a press (a switch record toggles), the beam becoming
/// free a release. Its light shows while the beam is blocked.
/// </summary>
public sealed class sensor_button : Component, IAssemblyPart
{
    public custom_button? cb;
    /// <summary>The renderer of the child "lit", the light on the block's face.</summary>
    public MeshRenderer? lit_rend;
    /// <summary>The line of the child "line": the visible beam.</summary>
    public LineRenderer? line;
    /// <summary>Set when play starts; the beam is tested only then.</summary>
    public bool inited;
    public RaycastHit hit;
    public float ray_length = 1;
    /// <summary>The block's record toggles on each blocking (set in the block template, with the record's own switch flag).</summary>
    public bool is_switch;
    /// <summary>Whether the beam counts as blocked.</summary>
    public bool is_on;
    public constructor? cons;
    /// <summary>The look of the light while the beam is free and while it is blocked.</summary>
    public Material? lit_off_material, lit_on_material;
    /// <summary>The colour of the beam's near end while it is free and while it is blocked.</summary>
    public Color beam_color = new(1f, 0.25f, 0.15f, 0.55f), beam_blocked_color = new(1f, 0.9f, 0.2f, 1f);

    protected override void Start()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        cb = GetComponent<custom_button>();
        if (cb != null)
        {
            cb.button_data.is_sensor = true;
            // The record joins the list of the creation that the block belongs to.
            if (GetComponentInParent<creation>() is { } own) cons?.AddCustomButtonFromSensor(own, cb.button_data);
        }
        line = transform.Find("line")?.gameObject.GetComponent<LineRenderer>();
        lit_rend = transform.Find("lit")?.gameObject.GetComponent<MeshRenderer>();
        ShowLight();
    }

    /// <summary>Play starts: the block's control goes live for <paramref name="root"/> and the beam is tested from now on.</summary>
    public void Init(creation root)
    {
        cb ??= GetComponent<custom_button>();
        cb?.Init("move", root, false);
        inited = true;
    }

    /// <summary>Play resumes (<paramref name="live"/>) or ends: the beam drives the targets only in play.</summary>
    public void SetLive(bool live)
    {
        if (!inited || cb == null) return;
        cb.button_state = live ? "move" : "wait";
    }

    void IAssemblyPart.OnAssembled()
    {
        if (GetComponentInParent<creation>() is { } root) Init(root);
    }

    /// <summary>The body that carries the sensor (its beam moves with it).</summary>
    Rigidbody? IAssemblyPart.AssembledBody => inited ? GetComponentInParent<Rigidbody>() : null;

    /// <summary>How far the beam reached at the last step's test (its full length when nothing stopped it).</summary>
    [NotCopied] private float _reach = -1;

    private Vector3 Eye => line != null ? line.transform.position : transform.position;

    /// <summary>The beam drives its targets only while the creation is being driven (its control is live).</summary>
    private bool Live => inited && cb is { button_state: "move" };

    // The beam is tested once per physics step, before the step runs: what blocks it then drives the targets from
    // that step on, whatever the frame rate or the speed of time. A drive watched again at another speed meets the
    // same obstacles at the same steps.
    protected override void FixedUpdate()
    {
        if (!Live)
        {
            _reach = -1;
            return;
        }
        // Triggers (the water's volume, a preview) are no obstacle.
        bool blocked = scene.Physics.Raycast(Eye, transform.forward, out hit, ray_length, triggers: QueryTriggerInteraction.Ignore);
        _reach = blocked ? hit.distance : ray_length;
        if (blocked && !is_on)
        {
            is_on = true;
            cb?.Move();
            ShowLight();
        }
        else if (!blocked && is_on)
        {
            is_on = false;
            cb?.Stop();
            ShowLight();
        }
    }

    protected override void Update()
    {
        bool live = Live;
        if (!live && is_on)
        {
            is_on = false;
            ShowLight();
        }
        if (line == null) return;
        // The beam ends where the last test found it stopped.
        var eye = Eye;
        float length = live && _reach >= 0 ? _reach : ray_length;
        line.positionCount = 2;
        line.SetPosition(0, eye);
        line.SetPosition(1, eye + transform.forward * length);
        line.startColor = is_on ? beam_blocked_color : beam_color;
    }

    private void ShowLight()
    {
        if (lit_rend == null) return;
        var m = is_on ? lit_on_material : lit_off_material;
        if (m != null) lit_rend.sharedMaterial = m;
    }

    // A deleted sensor block takes its record out of the creation's controls. Only the record: while the block is
    // destroyed its other parts may be gone already, so it is not handed on as a screen control would be.
    protected override void OnDestroy()
    {
        if (cb == null) return;
        var c = cb.cons ?? cons;
        c?.cur_creation?.creation_data.custom_buttons?.RemoveAll(d => ReferenceEquals(d, cb.button_data));
    }
}
