namespace Rivetor.Core;

/// <summary>Names of the catalogue blocks (the index into <see cref="Localisation.blocks_names"/>).</summary>
public enum BlockName
{
    CoreBlock, Cube, Plate, Wedge, Corner, Cylinder, Ball, Beam,
    MotorHinge, FreeHinge, Piston, Spring, SoftBallJoint, StiffBallJoint, TorqueBlock, CameraBlock, Sensor,
    SmallWheel, LargeWheel, FreeWheel,
    Jet, Balloon, Wing, SmallWing,
    Float, WaterScrew, WaterJet,
    SwitchSensor,
}
