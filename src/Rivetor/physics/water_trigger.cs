using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>The water's trigger: what enters it is in water, what leaves it is not.</summary>
public sealed class water_trigger : Component
{
    protected override void OnTriggerEnter(Collider other) => SetInWater(other, true);
    protected override void OnTriggerExit(Collider other) => SetInWater(other, false);

    private static void SetInWater(Collider other, bool b)
    {
        other.GetComponent<FloatingObject>()?.SetInWater(b);
        other.GetComponent<force>()?.SetInWater(b);
    }
}
