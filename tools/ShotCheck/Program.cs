/*
 * Exits with 2 for wrong usage, 1 at the first failed check and 0 on success, with errors going to
 * stderr.
 */
using StbImageSharp;

// Checks a screenshot: the file must exist, decode as an image and hold more than one colour.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ShotCheck FILE.png");
    return 2;
}
string path = args[0];
if (!File.Exists(path))
{
    Console.Error.WriteLine($"error: screenshot '{path}' is missing");
    return 1;
}
ImageResult image;
try
{
    using var stream = File.OpenRead(path);
    // Forces three bytes per pixel whatever the file holds, which the stride of 3 below relies on.
    image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
}
catch (Exception e)
{
    Console.Error.WriteLine($"error: screenshot '{path}' does not decode: {e.Message}");
    return 1;
}
var colours = new HashSet<int>();
var data = image.Data;
for (int i = 0; i + 2 < data.Length; i += 3)
{
    // Packs the pixel as 0xRRGGBB, so 255, 128, 0 becomes 0xFF8000.
    colours.Add(data[i] << 16 | data[i + 1] << 8 | data[i + 2]);
    // A 17th distinct colour already settles both the verdict and the final message.
    if (colours.Count > 16) break;
}
if (colours.Count < 2)
{
    Console.Error.WriteLine($"error: screenshot '{path}' ({image.Width}x{image.Height}) is a single colour");
    return 1;
}
Console.WriteLine($"screenshot ok: {image.Width}x{image.Height}, {(colours.Count > 16 ? "more than 16" : colours.Count.ToString())} colours");
return 0;
