using RushLane.Game.Content;
using SharpFuzz;

// AFL++ feeds level files here: every input must give a level (which then builds) or "file: field: reason"
// refusals. Any other exception is a crash that AFL records.
Fuzzer.OutOfProcess.Run(stream =>
{
    using var reader = new StreamReader(stream);
    var result = LevelLoader.Parse("fuzz.json", reader.ReadToEnd());
    if (result.ok)
    {
        LevelBuilder.Template(result.level!, "fuzz").Build();
        return;
    }
    if (result.problems.Count == 0 || result.problems.Any(p => !p.StartsWith("fuzz.json: ", StringComparison.Ordinal)))
        throw new InvalidOperationException("a refusal without a 'file: field: reason' problem");
});
