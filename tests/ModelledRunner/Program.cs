using Longshot.Game;
using Longshot.WeaponKit;

// Plays seeds of one location, mission and skill with a modelled player, one result line each
// (the game keeps its kill count in a static, so tests run a few of these side by side).
// usage: ModelledRunner <content folder> <contrast file or -> <scene> <mission> <skill> <first seed> <last seed>
if (args.Length != 7)
{
    Console.Error.WriteLine("usage: ModelledRunner <content folder> <contrast file or -> <scene> <mission> <skill> <first seed> <last seed>");
    return 2;
}
var contrast = args[1] == "-" ? ContrastTable.Empty : ContrastTable.Load(args[1]);
var skill = PlayerSkill.All.FirstOrDefault(s => s.Name == args[4]);
if (skill is null)
{
    Console.Error.WriteLine($"unknown skill \"{args[4]}\": {string.Join(", ", PlayerSkill.All.Select(s => s.Name))}");
    return 2;
}
int mission = int.Parse(args[3]), first = int.Parse(args[5]), last = int.Parse(args[6]);
for (int seed = first; seed <= last; seed++)
    Console.WriteLine(DifficultyTable.Line(ModelledRun.Play(args[0], args[2], mission, skill, seed, contrast)));
return 0;
