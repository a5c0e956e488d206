/*
 * Writes the game's icon in three formats into the folder given as the only argument, creating it
 * if needed and replacing files of the same names; other arguments print the usage and return 2.
 */
using TunnelSwing.Desktop.Platform;
using TunnelSwing.Game;

// tunnelswing-icons FOLDER: the icon as tunnelswing.png (256 pixels), tunnelswing.ico and tunnelswing.icns.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: tunnelswing-icons FOLDER");
    return 2;
}
string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "tunnelswing.png"), IconFiles.Png(SpriteArt.Icon, 256));
File.WriteAllBytes(Path.Combine(folder, "tunnelswing.ico"), IconFiles.Ico(SpriteArt.Icon));
File.WriteAllBytes(Path.Combine(folder, "tunnelswing.icns"), IconFiles.Icns(SpriteArt.Icon));
return 0;
