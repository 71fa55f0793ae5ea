using System.Numerics;
using Rivetor.Engine;

namespace Rivetor.Physics;

/// <summary>The body of water: flat for physics at the height of its object.</summary>
public sealed class WaterVolume : Component
{
    public const string Tag = "Water Volume";
    public float density = 1;
    public int rows = 10, columns = 10;
    public float quadSegmentSize = 1;
    public float Density => density;

    public float GetWaterLevel(Vector3 worldPoint) => transform.position.Y;
    public bool IsPointUnderWater(Vector3 worldPoint) => GetWaterLevel(worldPoint) - worldPoint.Y > 0;
}
