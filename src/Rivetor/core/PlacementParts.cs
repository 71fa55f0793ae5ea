using System.Numerics;
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

/// <summary>The free/blocked tester of a block preview: a check 0.1 s after every change of pose.</summary>
public sealed class objectpreview : Component
{
    public constructor? cons;
    public Vector3 pos;
    public Quaternion rot;
    public bool colided = true;
    [NotCopied] private bool _checkedOnce;

    protected override void Start() => cons = scene.FindObjectOfType<constructor>(includeInactive: true);

    protected override void Update()
    {
        var p = transform.position;
        var r = transform.rotation;
        if (_checkedOnce && Vector3.DistanceSquared(p, pos) < 1e-10f && MathUtil.Angle(r, rot) < 1e-3f) return;
        _checkedOnce = true;
        pos = p;
        rot = r;
        colided = false;
        StartRoutine(Check());
    }

    private System.Collections.IEnumerator Check()
    {
        yield return new WaitForSeconds(0.1);
        cons?.AllowCreateObject(!colided);
    }

    protected override void OnTriggerStay(Collider other) => colided = true;
}

/// <summary>A category button of the catalogue.</summary>
public sealed class category_button : Component
{
    public int category_index;
    public constructor? cons;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Press);
    }

    public void Press() => cons?.OpenCategory(category_index);
}

/// <summary>A block entry of the catalogue.</summary>
public sealed class obj_select_button : Component
{
    public int obj_index;
    public constructor? cons;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Press);
    }

    public void Press() => cons?.SelectObj(obj_index);
}

/// <summary>A button that turns the block preview by Euler angles about its own axes.</summary>
public sealed class rotate_preview_button : Component
{
    public Vector3 angles;
    public constructor? cons;

    protected override void Awake()
    {
        cons = scene.FindObjectOfType<constructor>(includeInactive: true);
        GetComponent<Button>()?.onClick.AddListener(Press);
    }

    public void Press() => cons?.RotatePreview(angles);
}

/// <summary>Keeps an axes marker at a fixed place on the screen, unrotated.</summary>
public sealed class axies_gizmos : Component
{
    /// <summary>x and y in percent of the screen size, z the distance in front of the camera.</summary>
    public Vector3 screen_procent = new(8, 12, 6);
    public Vector3 screen_pos;
    public Vector3 pos;
    public Camera? cam;

    protected override void Start() => cam = Camera.FindMain(scene);

    protected override void LateUpdate()
    {
        cam ??= Camera.FindMain(scene);
        if (cam == null) return;
        screen_pos = new Vector3(screen_procent.X * (cam.pixelWidth / 100), screen_procent.Y * (cam.pixelHeight / 100), screen_procent.Z);
        pos = cam.ScreenToWorldPoint(screen_pos);
        transform.SetPositionAndRotation(pos, Quaternion.Identity);
    }
}
