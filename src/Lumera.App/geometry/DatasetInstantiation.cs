using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>A dataset record's scene entry points, each handed to its <see cref="DatasetInstance"/>.</summary>
public static class DatasetInstantiation
{
    extension(Dataset dataset)
    {
        /// <summary>True while the dataset has its scene container.</summary>
        public bool Active => DatasetInstance.Of(dataset).Active;

        public void Instantiate(Vector3 origin, Transform? parent, Stylesheet stylesheet, DatasetManager? datasetManager, Color? overrideColor = null) =>
            DatasetInstance.Of(dataset).Instantiate(origin, parent, stylesheet, datasetManager, overrideColor);

        public void InstantiateDEM(Vector3 origin, Transform? parent, Stylesheet stylesheet) => DatasetInstance.Of(dataset).InstantiateDEM(origin, parent, stylesheet);

        public void InstantiateNearMe(Vector3 origin, Transform? parent, Stylesheet stylesheet) => DatasetInstance.Of(dataset).InstantiateNearMe(origin, parent, stylesheet);

        public void Destroy() => DatasetInstance.Of(dataset).Destroy();

        /// <summary>The height of the dataset's ground under <paramref name="target"/>; see <see cref="TerrainSurface.SurfaceHeightXZ"/>.</summary>
        public float SurfaceHeightXZ(Vector3 target) => DatasetInstance.Of(dataset).Surface.SurfaceHeightXZ(target);
    }
}
