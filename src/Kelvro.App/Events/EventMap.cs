using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Media;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Events;

/// <summary>
/// The event map: a slippy map in Web Mercator tiles around a centre, dragged with the finger. Without a tile source it draws
/// its own ground with the tile grid; with one (<see cref="tileUrl"/>) each tile shows its picture. Markers stand at their
/// longitude and latitude, made from <see cref="markerTemplate"/>. <see cref="isDragging"/> tells a pin that a release ends a
/// drag, not a tap. Main thread only.
/// </summary>
public sealed class EventMap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Reference units per map pixel: a 256-pixel tile spans 256 points of the phone.</summary>
    public const float UnitsPerPixel = 1080f / 450f;

    public int zoom = 13;
    public string tileUrl = string.Empty;
    public Func<Transform, GameObject>? markerTemplate;
    public RectTransform? tiles, markers;
    public bool isDragging;

    private (double X, double Y) _centre;
    private readonly Dictionary<(long X, long Y), GameObject> _tiles = new();
    private readonly List<(GameObject Marker, (double X, double Y) Pixel)> _markers = new();

    public (double X, double Y) CentrePixel => _centre;

    public int MarkerCount => _markers.Count(m => !m.Marker.Destroyed);

    /// <summary>Centres the map on a longitude and latitude (longitude first) at <paramref name="zoomLevel"/>.</summary>
    public void SetCenterAndZoom(double longitude, double latitude, int zoomLevel)
    {
        zoom = zoomLevel;
        _centre = WebMercator.ToPixel(longitude, latitude, zoom);
        Redraw();
    }

    public void RemoveAllMarkers()
    {
        foreach (var (marker, _) in _markers)
            if (!marker.Destroyed) DestroyImmediate(marker);
        _markers.Clear();
    }

    /// <summary>A marker from the default template at a longitude and latitude; its object is returned.</summary>
    public GameObject CreateMarker(double longitude, double latitude)
    {
        var marker = markerTemplate?.Invoke(markers?.Transform ?? Transform) ?? new GameObject("Marker", markers?.Transform ?? Transform);
        var pixel = WebMercator.ToPixel(longitude, latitude, zoom);
        _markers.Add((marker, pixel));
        Place(marker, pixel);
        return marker;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        float scale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var delta = eventData.Delta / (scale * UnitsPerPixel);
        _centre = (_centre.X - delta.X, _centre.Y + delta.Y);
        Redraw();
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    private void Place(GameObject marker, (double X, double Y) pixel)
    {
        if (marker.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = WebMercator.Offset(pixel, _centre) * UnitsPerPixel;
    }

    /// <summary>Lays the tiles that cover the view and moves the markers with the centre.</summary>
    public void Redraw()
    {
        foreach (var (marker, pixel) in _markers)
            if (!marker.Destroyed) Place(marker, pixel);
        if (tiles is null) return;
        // Before the first layout pass the size is not known yet: cover a whole screen.
        var size = Vector2.Max(GameObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero, new Vector2(1080, 1920));
        double halfW = size.X / UnitsPerPixel / 2 + WebMercator.TileSize, halfH = size.Y / UnitsPerPixel / 2 + WebMercator.TileSize;
        long count = 1L << zoom;
        long x0 = (long)Math.Floor((_centre.X - halfW) / WebMercator.TileSize), x1 = (long)Math.Floor((_centre.X + halfW) / WebMercator.TileSize);
        long y0 = Math.Max(0, (long)Math.Floor((_centre.Y - halfH) / WebMercator.TileSize));
        long y1 = Math.Min(count - 1, (long)Math.Floor((_centre.Y + halfH) / WebMercator.TileSize));
        var wanted = new HashSet<(long, long)>();
        for (long ty = y0; ty <= y1; ty++)
        for (long tx = x0; tx <= x1; tx++)
        {
            wanted.Add((tx, ty));
            if (!_tiles.TryGetValue((tx, ty), out var tile)) _tiles[(tx, ty)] = tile = Tile(tx, ty, count);
            var rect = tile.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = WebMercator.Offset((tx * WebMercator.TileSize, ty * WebMercator.TileSize), _centre) * UnitsPerPixel;
        }
        foreach (var key in _tiles.Keys.Where(k => !wanted.Contains(k)).ToList())
        {
            DestroyImmediate(_tiles[key]);
            _tiles.Remove(key);
        }
    }

    private GameObject Tile(long x, long y, long count)
    {
        var cell = UiKit.Box($"Tile_{zoom}_{x}_{y}", tiles!.Transform, Palette.Divider);
        cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        cell.RectTransform.Pivot = new Vector2(0, 1);
        cell.RectTransform.SizeDelta = new Vector2(WebMercator.TileSize * UnitsPerPixel);
        var ground = UiKit.Box("Ground", cell.Transform, Palette.LightGround);
        ground.RectTransform.Stretch(2, 2, 2, 2);
        if (tileUrl.Length > 0)
        {
            long wrapped = ((x % count) + count) % count;
            string url = tileUrl.Replace("{z}", zoom.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Replace("{x}", wrapped.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Replace("{y}", y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ground.Color = Kelvro.Engine.Mathematics.Color.White;
            ground.GameObject.AddComponent<ImageVisibleLoader>().Init(url);
        }
        return cell.GameObject;
    }

    protected override void Awake()
    {
        if (tileUrl.Length == 0 && KAppServices.CurrentOrNull?.BuildSettings?.MapTileUrl is { Length: > 0 } url) tileUrl = url;
    }
}
