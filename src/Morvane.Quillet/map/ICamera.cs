using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>Where the map gets the camera that shows it, to turn touches into tiles.</summary>
public interface ICamera
{
    /// <summary>The engine camera showing the map; null when its object has none.</summary>
    Camera? GetCamera();
}
