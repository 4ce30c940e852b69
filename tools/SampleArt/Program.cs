/*
 * Checks the command line, hands the output folder to the chosen ArtWriter calls and reports the
 * sum of the counts they return. Help goes to standard output with exit code 0, while arguments
 * that match neither form send the same text to standard error with exit code 2.
 */
using SampleArt;

const string usage = """
    Usage: SampleArt <cards|atlas|sounds|all> --out DIR
      cards   the 52 card faces and the back as PNGs (DIR/AS.png ... DIR/back.png)
      atlas   the same as one sprite atlas: DIR/cards.png and DIR/cards.atlas.json
      sounds  music.wav (8 s loop), click.wav, win.wav
      all     the atlas into DIR/cards, the sounds into DIR/sounds
    """;

// The length test runs first, so the indexing after it can't go out of range.
if (args.Length == 3 && args[1] == "--out" && args[0] is "cards" or "atlas" or "sounds" or "all")
{
    string outFolder = args[2];
    // The guard above admits four words, so the default arm means "all".
    int changed = args[0] switch
    {
        "cards" => ArtWriter.WriteCards(outFolder),
        "atlas" => ArtWriter.WriteCardAtlas(outFolder),
        "sounds" => ArtWriter.WriteSounds(outFolder),
        _ => ArtWriter.WriteCardAtlas(Path.Combine(outFolder, "cards")) + ArtWriter.WriteSounds(Path.Combine(outFolder, "sounds")),
    };
    Console.WriteLine($"{changed} file(s) written to {Path.GetFullPath(outFolder)}");
    return 0;
}
if (args.Length == 1 && args[0] is "--help" or "-h")
{
    Console.Write(usage);
    return 0;
}
Console.Error.Write(usage);
return 2;
