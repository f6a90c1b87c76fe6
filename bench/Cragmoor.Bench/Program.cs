/*
 * Runs the one bench named by the first argument and ends the process with the number that bench
 * returns. The arguments after the verb go on as a new array, which is empty when there are none,
 * so each bench parses its own and falls back on its own defaults. A missing or unknown verb ends
 * in Usage, and the length is tested first because args[0] would throw on an empty array. Verbs
 * are matched exactly, case included.
 */
using Cragmoor.Bench;

// One verb per measurement: dotnet run -c Release --project bench/Cragmoor.Bench -- <verb> [args]
return args.Length == 0 ? Usage() : args[0] switch
{
    "store" => StoreBench.Run(),
    "storekill" => StoreKill.Run(args[1..]),
    "frame" => FrameBench.Run(args[1..]),
    "fleet" => FleetBench.Run(args[1..]),
    "tip" => TipBench.Run(args[1..]),
    "freemode" => FreeModeBench.Run(args[1..]),
    "gameplay" => GamePlayBench.Run(args[1..]),
    "physics" => PhysicsBench.Run(args[1..]),
    "vehicle" => VehicleBench.Run(args[1..]),
    "soak" => SoakBench.Run(args[1..]),
    "route" => RouteBench.Run(args[1..]),
    "coursebot" => CourseBotBench.Run(args[1..]),
    "promo" => PromoBench.Run(args[1..]),
    "catalogue" => CatalogueBench.Run(args[1..]),
    "drops" => DropsBench.Run(),
    "ads" => AdsBench.Run(args[1..]),
    "scenechange" => SceneChangeBench.Run(args[1..]),
    _ => Usage(),
};

// The list is written by hand and not built from the switch, so a new verb has to be added in both
// places. It goes to standard error, which keeps it out of redirected results, and the 2 it
// returns differs from the 1 of a failed promo round.
static int Usage()
{
    Console.Error.WriteLine("usage: Cragmoor.Bench <verb>");
    Console.Error.WriteLine("  store       preference store: read cost, frame cost with 100 writes, idle frame allocations");
    Console.Error.WriteLine("  frame [SCENE] headless frames of a scene: cost and bytes allocated per frame");
    Console.Error.WriteLine("  physics     terrain, 150 props and a sprung body: step cost single vs multi-threaded, bytes per step");
    Console.Error.WriteLine("  vehicle     one vehicle at full throttle on flat ground: frame cost and allocations");
    Console.Error.WriteLine("  fleet         the six vehicles on flat ground: 0-60, 0-100 km/h and top speed");
    Console.Error.WriteLine("  tip [SURFACE] the six vehicles turning on flat ground (Track unless told): first speed that tips past 60°");
    Console.Error.WriteLine("  freemode [N] [LAPS]  headless FreeMode, vehicle N lapping the ring: frame cost, allocations, one dent");
    Console.Error.WriteLine("  soak [FRAMES] an hour of headless free drive undrained: log and sound records stay bounded");
    // L and N are read by position, while ghost is found anywhere among the arguments. A level of
    // 0 means all of them, so "gameplay 0 3 ghost" drives vehicle 3 on each level; N is 1 unless
    // given.
    Console.Error.WriteLine("  gameplay [L] [N] [ghost]  headless GamePlay, vehicle N at full throttle along level L's course (all ten by default), with a ghost beside it if asked: whole frame, allocations");
    Console.Error.WriteLine("  route [N]   free drive from the start to the flag through the harness, vehicle N or all six: time, dead stops");
    Console.Error.WriteLine("  coursebot [N] [L]  the course bot on the fifteen courses (or level L's), vehicle N or all six: ending, seconds left");
    Console.Error.WriteLine("  promo [ROUNDS]  the main menu while the catalogue and slow icons download on loopback: frame cost, allocations");
    Console.Error.WriteLine("  catalogue flood [N]  10,000 (or N) games with 1024² icons served on loopback to the main menu: peak memory, heap");
    Console.Error.WriteLine("  catalogue long  a game with a 200,000-character name and description on the main menu's card: frame cost");
    Console.Error.WriteLine("  drops       the moor's drops and the fail and crash zones over them, counted per level");
    Console.Error.WriteLine("  ads [SCENE]  house ads up on an empty scene (or SCENE): banners, an interstitial, a rewarded reel; bytes per frame");
    Console.Error.WriteLine("  scenechange [ROUNDS]  every scene change out of the menus, free drive and a level: the changing frame, teardown, build, worst frame");
    Console.Error.WriteLine("  storekill   kills a writing process repeatedly and checks the preference file survives");
    return 2;
}
