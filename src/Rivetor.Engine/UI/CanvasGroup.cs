namespace Rivetor.Engine.UI;

/// <summary>Fades an element with its children and can make the whole group ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>Off: widgets in the group show their disabled look and take no input.</summary>
    public bool interactable = true;
    /// <summary>Off: nothing in the group is hit by the pointer.</summary>
    public bool blocksRaycasts = true;
}
