namespace Rivetor.Engine;

/// <summary>What a camera does with the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear to the sky of the scene's render settings.</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the picture, clear only the depth: what it draws lies over everything drawn before.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}
