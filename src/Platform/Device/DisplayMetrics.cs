namespace BeadBench.Platform.Device;

/// <summary>The screen's size in pixels and its pixel density in each direction (dots per inch).</summary>
public readonly record struct DisplayMetrics(int WidthPixels, int HeightPixels, float Xdpi, float Ydpi);
