// Draws every sprite and synthesises every sound of the game into content/resources/.
// Run from the repo root: dotnet run --project tools/Spinfire.ContentGen -c Release
// Add "-- --sheet /tmp/spinfire-sheets" to also write contact sheets there for eyeballing.


// "-- --music" only composes the music; "-- --round-thumbnails" only rounds the level pictures' corners to their slots' frames.
// "-- --thumbnails DIR" only scales the level pictures that the game captured into DIR into content.

string? sheetDir = null, thumbnails = null;
bool musicOnly = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--music") musicOnly = true;
    else if (args[i] == "--round-thumbnails")
    {
        int rounded = Thumbnails.RoundAll(Path.Combine(FindRepoRoot(Directory.GetCurrentDirectory()), "content", "resources", "LevelsImages"));
        Console.Out.WriteLine($"rounded {rounded} thumbnails");
        return 0;
    }
    if (args[i] == "--sheet" && i + 1 < args.Length) sheetDir = args[++i];
    else if (args[i] == "--thumbnails" && i + 1 < args.Length) thumbnails = args[++i];
}

string root = FindRepoRoot(Directory.GetCurrentDirectory());
if (thumbnails != null)
{
    int n = Thumbnails.Copy(thumbnails, Path.Combine(root, "content", "resources", "LevelsImages"));
    Console.Out.WriteLine($"copied {n} thumbnails");
    return n > 0 ? 0 : 1;
}
var output = new Output(Path.Combine(root, "content", "resources"), Path.Combine(root, "content", "resources", "Fonts", "Comfortaa-Bold.ttf"));
if (musicOnly)
{
    Music.Write(output);
    output.Verify();
    return 0;
}

BallArt.Write(output);
SkinRecords.Write(output);
ShopArt.Write(output);
WorldArt.Write(output);
EnvironmentArt.Write(output);
MechanismArt.Write(output);
WorldLooks.Write(output);
UiArt.Write(output);
MenuArt.Write(output);
DoorsAndLogo.Write(output);
AppIcon.Write(output);
Sounds.Write(output);
Music.Write(output);

output.RemoveStale();
output.Verify();
if (sheetDir != null) Sheets.Write(output, sheetDir);
Console.Out.WriteLine($"wrote {output.Count} files into {output.Root}");
return 0;

static string FindRepoRoot(string start)
{
    // Walk up so the tool works from any folder inside the repo, not just the root.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Spinfire.sln"))) return dir.FullName;
    }
    throw new InvalidOperationException("run me from inside the Spinfire repo (no Spinfire.sln above " + start + ")");
}
