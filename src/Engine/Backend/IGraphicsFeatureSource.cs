using Delve.Engine.Rendering;

namespace Delve.Engine.Backend;

/// <summary>A display back-end that reports its <see cref="Rendering.GraphicsFeatures"/>.</summary>
public interface IGraphicsFeatureSource
{
    GraphicsFeatures GraphicsFeatures { get; }
}
