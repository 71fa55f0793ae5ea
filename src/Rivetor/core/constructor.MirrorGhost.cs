using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Core;

// While a block is being placed with the mirror on, a ghost of it stands where its twin will go, in the preview's
// own look (green where the place is free, red where it is not), so the player sees the pair before placing it.
public sealed partial class constructor
{
    [NotCopied] private GameObject? _mirrorGhost;
    [NotCopied] private GameObject? _mirrorGhostFor;
    [NotCopied] private readonly List<(MeshRenderer from, MeshRenderer to)> _mirrorGhostPieces = new();

    /// <summary>The ghost of the twin of the block being placed, if one shows.</summary>
    public GameObject? mirror_ghost => _mirrorGhost is { IsAlive: true } g && g.activeSelf ? g : null;

    private void MirrorGhostTick()
    {
        var preview = object_preview;
        var cr = cur_creation;
        bool show = mirror_building && state == EditorState.ModifyPreview && preview is { IsAlive: true } && cr is { IsAlive: true }
                    && !OnMirrorPlane(cr, preview.transform.position);
        (Vector3 position, Quaternion rotation) twin = default;
        if (show)
        {
            twin = MirrorPose(cr!, preview!.transform);
            show = BlockAt(cr!, twin.position) == null;
        }
        if (!show)
        {
            _mirrorGhost?.SetActive(false);
            return;
        }
        if (_mirrorGhostFor != preview || _mirrorGhost is not { IsAlive: true }) BuildMirrorGhost(preview!);
        _mirrorGhost!.SetActive(true);
        _mirrorGhost.transform.SetPositionAndRotation(twin.position, twin.rotation);
        foreach (var (from, to) in _mirrorGhostPieces)
            if (from.IsAlive) to.sharedMaterial = from.sharedMaterial;
    }

    /// <summary>The ghost: the preview's meshes, placed as they lie in the preview, with nothing to collide or cast a shadow.</summary>
    private void BuildMirrorGhost(GameObject preview)
    {
        if (_mirrorGhost is { IsAlive: true }) scene.Destroy(_mirrorGhost);
        _mirrorGhostPieces.Clear();
        _mirrorGhostFor = preview;
        _mirrorGhost = scene.CreateObject("mirror_ghost");
        var toRoot = preview.transform.worldToLocalMatrix;
        foreach (var r in preview.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var piece = scene.CreateObject("piece", _mirrorGhost);
            Matrix4x4.Decompose(r.transform.localToWorldMatrix * toRoot, out var scale, out var rotation, out var position);
            piece.transform.localPosition = position;
            piece.transform.localRotation = rotation;
            piece.transform.localScale = scale;
            var to = piece.AddComponent<MeshRenderer>();
            to.mesh = r.mesh;
            to.sharedMaterial = r.sharedMaterial;
            to.castShadows = false;
            _mirrorGhostPieces.Add((r, to));
        }
    }
}
