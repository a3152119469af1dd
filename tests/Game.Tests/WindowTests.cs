/*
 * Starts the real game as a child process, has it save a screenshot, and judges the run by its
 * exit code, its output and the picture. The tests are skipped where no display is set. Each works
 * in its own temporary folder, which also serves as the game's data folder, so runs do not share
 * saved state. The picture is decoded by a small PNG reader that joins the compressed chunks,
 * inflates them and undoes the row filters, leaving plain pixels to measure and count.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Flailwork.Game.Tests;

/// <summary>A test that needs a display; skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is not null, so the reason is set only when DISPLAY is missing
    /// or empty.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display (DISPLAY is not set).";
    }
}

public sealed class WindowTests
{
    [WindowFact]
    public void The_program_opens_a_window_and_saves_a_screenshot_of_the_game()
    {
        using var folder = new TempFolder();
        var shot = folder.File("s.png");
        // Expects the game's assembly beside the tests' own, so the build has to put it in this
        // output folder.
        var program = Path.Combine(AppContext.BaseDirectory, "Flailwork.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { program, "--seconds", "2", "--screenshot", shot, "--data-dir", folder.Path,
                     "--remote-level-count", "80", "--report", folder.File("r.json") })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled one would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not exit within 60 s.");
        }

        // The exit code is checked first, with both outputs in the message, because a failed run
        // would make the later checks fail with less telling errors.
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.DoesNotContain("Font '", stderr.Result, StringComparison.Ordinal); // the game's font was found and loaded
        Assert.True(File.Exists(shot), "no screenshot was saved");
        var image = Png.Read(File.ReadAllBytes(shot));
        Assert.True(image.Width > 0 && image.Height > 0);
        Assert.True(image.DistinctColours(limit: 16) >= 3, "the screenshot is (nearly) one flat colour");
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(folder.File("r.json")))!["scene"]!);
    }

    [WindowFact]
    public void The_window_opens_at_the_size_window_asks_for()
    {
        using var folder = new TempFolder();
        var shot = folder.File("w.png");

        // The capital X is deliberate input: the size must be understood with it as the separator.
        var run = ChildProgram.Run(["--sandbox", "fighters", "--window", "640X360", "--seconds", "0.3", "--screenshot", shot, "--data-dir", folder.Path]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{string.Join('\n', run.StderrLines)}");
        var image = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (image.Width, image.Height));
    }
}

/// <summary>Just enough of PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    /// <summary>Rows top to bottom, unfiltered.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Packs red, green and blue into one int and leaves alpha out, so pixels differing only in
    /// alpha count as one colour. Stops at the limit, which is therefore the highest result.
    /// </summary>
    public int DistinctColours(int limit)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 2 < Pixels.Length && seen.Count < limit; i += Channels)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }

    public static Png Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are gathered here in file order
        // and inflated only once all are read.
        using var idat = new MemoryStream();
        var at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The length covers
        // the data alone, hence the step of 12 + length.
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                // Colour type 2 is RGB and 6 is RGBA; the unfiltering below relies on one byte per
                // channel and on rows stored in order.
                if (depth != 8 || interlace != 0 || colourType is not (2 or 6)) throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * channels;
        // Each row is preceded by one filter byte. At 640 × 360 in RGB the stride is 1920, so 1921
        // × 360 = 691560 bytes are needed.
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("image data is short");

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left (a), above (b) and above left (c) are read from bytes
                // already restored, so rows and bytes must be handled in order. Left means one
                // whole pixel back, and neighbours outside the image count as 0.
                int a = x >= channels ? pixels[row + x - channels] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[row - stride + x - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 = 300
                // becomes 44.
                pixels[row + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return new Png(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
