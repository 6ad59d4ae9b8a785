/*
 * Holds six floats for the chase camera in a mutable object, so everyone who shares an instance
 * sees its changes; Copy gives a new profile values of its own.
 */
namespace Seedway.Game.Profile;

/// <summary>Chase-camera preferences, in the order the chase camera takes them.</summary>
public class CameraSettings
{
    public float distance;
    public float height;
    public float centerOffsetX;
    public float centerOffsetY;
    public float centerOffsetZ;
    public float smooth;

    public CameraSettings()
    {
    }

    public CameraSettings(float distance, float height, float centerOffsetX, float centerOffsetY, float centerOffsetZ, float smooth)
    {
        this.distance = distance;
        this.height = height;
        this.centerOffsetX = centerOffsetX;
        this.centerOffsetY = centerOffsetY;
        this.centerOffsetZ = centerOffsetZ;
        this.smooth = smooth;
    }

    /// <summary>
    /// A field added above must also go through the constructor and this call, or copies would
    /// carry its default.
    /// </summary>
    public CameraSettings Copy() => new(distance, height, centerOffsetX, centerOffsetY, centerOffsetZ, smooth);
}
