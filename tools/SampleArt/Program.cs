using SampleArt;

// sample-art cards --out DIR | sounds --out DIR | all --out DIR
const string usage = """
    Usage: SampleArt <cards|sounds|all> --out DIR
      cards   the 52 card faces and the back as PNGs (DIR/AS.png ... DIR/back.png)
      sounds  music.wav (8 s loop), click.wav, win.wav
      all     cards into DIR/cards, sounds into DIR/sounds
    """;

if (args.Length == 3 && args[1] == "--out" && args[0] is "cards" or "sounds" or "all")
{
    string outFolder = args[2];
    int changed = args[0] switch
    {
        "cards" => ArtWriter.WriteCards(outFolder),
        "sounds" => ArtWriter.WriteSounds(outFolder),
        _ => ArtWriter.WriteCards(Path.Combine(outFolder, "cards")) + ArtWriter.WriteSounds(Path.Combine(outFolder, "sounds")),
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
