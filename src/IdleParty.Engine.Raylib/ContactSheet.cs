using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Pictures of the window laid out in one image: each frame shrunk to a cell, in rows of
/// <see cref="Columns"/>, its name written under it, written as one PNG.
/// </summary>
public sealed class ContactSheet : IDisposable
{
    public const int Columns = 6;
    public const float CellScale = 0.4f;
    public const int LabelHeight = 30;
    public const int Gap = 10;
    public const int LabelSize = 20, MinLabelSize = 10;

    private readonly RaylibDevice _device;
    private readonly List<(Image Image, string Label)> _cells = new();

    public ContactSheet(RaylibDevice device) => _device = device;

    public int Count => _cells.Count;

    /// <summary>Takes the window as it is now under a name.</summary>
    public void Capture(string label)
    {
        var frame = _device.GrabFrame();
        Raylib.ImageResize(ref frame, Math.Max(1, (int)(frame.Width * CellScale)), Math.Max(1, (int)(frame.Height * CellScale)));
        _cells.Add((frame, label));
    }

    /// <summary>Writes the sheet; the folder must exist.</summary>
    public void Write(string path)
    {
        if (_cells.Count == 0) throw new InvalidOperationException("the contact sheet has no pictures");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new DirectoryNotFoundException($"the contact sheet's folder does not exist: {dir}");
        int cw = _cells[0].Image.Width, ch = _cells[0].Image.Height;
        var rows = (_cells.Count + Columns - 1) / Columns;
        var width = Gap + Columns * (cw + Gap);
        var height = Gap + rows * (ch + LabelHeight + Gap);
        var sheet = Raylib.GenImageColor(width, height, new Color(18, 22, 34, 255));
        try
        {
            for (var i = 0; i < _cells.Count; i++)
            {
                var (img, label) = _cells[i];
                var x = Gap + i % Columns * (cw + Gap);
                var y = Gap + i / Columns * (ch + LabelHeight + Gap);
                Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(x, y, cw, ch), Color.White);
                // A long name shrinks to its cell rather than run under the next one.
                var size = LabelSize;
                while (size > MinLabelSize && Raylib.MeasureText(label, size) > cw - 4) size--;
                Raylib.ImageDrawText(ref sheet, label, x + 2, y + ch + 6 + (LabelSize - size) / 2, size, new Color(240, 236, 224, 255));
            }
            if (!Raylib.ExportImage(sheet, full)) throw new IOException($"could not write the contact sheet {full}");
        }
        finally { Raylib.UnloadImage(sheet); }
    }

    public void Dispose()
    {
        foreach (var (img, _) in _cells) Raylib.UnloadImage(img);
        _cells.Clear();
    }
}
