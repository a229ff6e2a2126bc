/*
 * Paints datasets' features onto the map raster, keeping a sorted listing per container between
 * calls. Draw takes the containers for this frame, builds a listing where there is none or the
 * child count differs, has it paint itself, and then drops the listings of containers that were
 * not passed. A listing holds references to transforms and renderers only; positions, colours and
 * visibility are read at each draw, so moves and recolouring show without listing again.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>Draws the features built under datasets' containers on the map in the colours the view gives them this frame: points as dots, lines as lines, shapes filled.</summary>
/// <remarks>Each container's drawable objects are listed once and listed again only when its children change, so a frame walks arrays, not the scene.</remarks>
public sealed class MapFeatures
{
    /// <summary>How strongly a shape's fill covers what lies below it.</summary>
    public const float ShapeOpacity = 0.55f;

    private readonly Dictionary<Transform, Listing> listings = [];
    /// <summary>
    /// This set and the list below serve a single Draw call and are kept as fields so that their
    /// storage is reused from frame to frame.
    /// </summary>
    private readonly HashSet<Transform> seen = [];
    private readonly List<Transform> gone = [];

    /// <summary>Draws every listed container's features; containers no longer passed are forgotten.</summary>
    public void Draw(MapRaster raster, MapProjection projection, IEnumerable<Transform> containers, int lineThickness)
    {
        seen.Clear();
        foreach (var container in containers)
        {
            seen.Add(container);
            // The count taken at listing time is compared with the present one: a container listed
            // with 200 children that now has 201 is listed again in full.
            if (!listings.TryGetValue(container, out var listing) || listing.ChildCount != container.Children.Count)
            {
                listing = Listing.Of(container);
                listings[container] = listing;
            }
            listing.Draw(raster, projection, lineThickness);
        }
        gone.Clear();
        // The keys are gathered before the first removal, so the dictionary is not changed while
        // it is being walked. A container passed again later is simply listed afresh.
        gone.AddRange(listings.Keys.Where(k => !seen.Contains(k)));
        foreach (var container in gone)
        {
            listings.Remove(container);
        }
    }

    private sealed class Listing
    {
        private readonly List<(Transform Transform, MeshRenderer Renderer)> points = [];
        private readonly List<PolylineRenderer> lines = [];
        private readonly List<(Transform Transform, MeshRenderer Renderer)> shapes = [];

        /// <summary>
        /// Counts all direct children, including those that draw nothing, so it can be compared
        /// with the container's own count; the lengths of the three lists could not.
        /// </summary>
        public int ChildCount { get; private init; }

        /// <summary>
        /// Looks at direct children only. Hidden objects are listed too, because visibility is
        /// checked at each draw and may change without a new listing.
        /// </summary>
        public static Listing Of(Transform container)
        {
            var listing = new Listing { ChildCount = container.Children.Count };
            foreach (var child in container.Children)
            {
                var o = child.SceneObject;
                if (o.GetComponent<FeatureHandle>() is not { } handle)
                {
                    continue;
                }
                switch (handle.Kind)
                {
                    // A feature whose object lacks the renderer its kind needs matches no case and
                    // is left out.
                    case FeatureKind.Point when o.GetComponent<MeshRenderer>() is { } renderer:
                        listing.points.Add((child, renderer));
                        break;
                    case FeatureKind.Line when o.GetComponent<PolylineRenderer>() is { } line:
                        listing.lines.Add(line);
                        break;
                    case FeatureKind.Shape when o.GetComponent<MeshRenderer>() is { } renderer:
                        listing.shapes.Add((child, renderer));
                        break;
                }
            }
            return listing;
        }

        public void Draw(MapRaster raster, MapProjection projection, int lineThickness)
        {
            // Shapes below lines below points, as the eye reads a map.
            foreach (var (transform, renderer) in shapes)
            {
                // The check comes before the mesh and transform are used, as an object may have
                // been destroyed since it was listed.
                if (!drawn(transform.SceneObject, renderer.Enabled) || renderer.Mesh is not { } mesh)
                {
                    continue;
                }
                var toWorld = transform.LocalToWorld;
                var vertices = mesh.Vertices;
                var triangles = mesh.Triangles;
                var color = renderer.FinalColor.WithAlpha(ShapeOpacity);
                for (var i = 0; i + 2 < triangles.Count; i += 3)
                {
                    raster.Triangle(
                        projection.ToPixel(Vector3.Transform(vertices[triangles[i]], toWorld)),
                        projection.ToPixel(Vector3.Transform(vertices[triangles[i + 1]], toWorld)),
                        projection.ToPixel(Vector3.Transform(vertices[triangles[i + 2]], toWorld)),
                        color);
                }
            }
            foreach (var line in lines)
            {
                if (!drawn(line.SceneObject, line.Enabled))
                {
                    continue;
                }
                // The whole line takes its start colour, made opaque: the raster stamps
                // overlapping squares along a thick line, and a translucent colour would build up
                // where they overlap.
                var color = line.StartColor with { A = 1 };
                Vector2? previous = null;
                foreach (var p in line.WorldPoints())
                {
                    var pixel = projection.ToPixel(p);
                    // Each point after the first is joined to the one before, so four points give
                    // three strokes and a single point draws nothing.
                    if (previous is { } from)
                    {
                        raster.Line(from, pixel, lineThickness, color);
                    }
                    previous = pixel;
                }
            }
            foreach (var (transform, renderer) in points)
            {
                if (drawn(transform.SceneObject, renderer.Enabled))
                {
                    // Radius 1 makes a square of 3 by 3 pixels, whatever the point's size in the
                    // scene.
                    raster.Dot(projection.ToPixel(transform.Position), 1, renderer.FinalColor with { A = 1 });
                }
            }
        }

        /// <summary>
        /// Only the object's own active flag is read, not those of its parents.
        /// </summary>
        private static bool drawn(SceneObject o, bool rendererOn) => rendererOn && !o.IsDestroyed && o.ActiveSelf;
    }
}
