/*
 * Opens the catalogue category numbered category_index when the object's button is clicked,
 * through the constructor that Awake finds, even an inactive one.
 */
using Rivetor.Engine;
using Rivetor.Engine.UI;

namespace Rivetor.Core;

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
