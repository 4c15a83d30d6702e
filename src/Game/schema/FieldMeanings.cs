/*
 * Hands ComponentTypes one sentence of meaning for each listed pair of behaviour type and field.
 * Register runs the group methods in turn, and Resources calls the generic Machine twice so that
 * both converter machines get the same text. GameSetup.RegisterTypes calls it right after
 * FieldLimits.Register, inside the same lock, so the two tables are filled together. The field
 * names are plain strings and must match the fields letter for letter, odd spellings included,
 * since the compiler cannot check them. Nothing here changes how a behaviour acts: when a
 * behaviour's timing, tag or object name changes, its sentence has to be changed by hand.
 */
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Game;

/// <summary>
/// What the fields of the behaviours in climb/, control/, opponents/ and resources/ mean, for the component
/// reference (docs/components.md) and the schema's descriptions. Their names are the game's design's own, so
/// the meanings live here, one place a level designer's questions are answered; the game's own additions
/// (shell/, StairsProgress) carry theirs as doc comments, and a field's doc comment, where it has one, comes first.
/// "Found at set-up" and "set while playing" mark fields the game fills itself: leave them out of scene data.
/// </summary>
internal static class FieldMeanings
{
    /// <summary>
    /// No pair of type and field is described twice across the groups, though one type can be
    /// spread over two of them: Collect's climbing, panel and coin fields are in Rows, its carrying
    /// fields in Resources. Look in both before adding a field of Collect.
    /// </summary>
    public static void Register()
    {
        Rows();
        Resources();
        Control();
        Opponents();
        Guide();
    }

    // ---------------------------------------------------------------- climb/

    private static void Rows()
    {
        // The smaller of the two conditions decides: a row of 10 can be climbed from the fourth
        // ladder on, a row of 3 once its third is laid.
        ComponentTypes.Describe<Stairs>("stairsCount", "ladders that finish the player's row; a climb may start once 4 are laid or the row is full");
        ComponentTypes.Describe<Stairs>("stairsObject", "a step template, measured at set-up: its rendered height spaces the steps (the steps laid are the carried ladders)");
        ComponentTypes.Describe<Stairs>("stairsStartTransform", "the marker of the first step: the steps rise straight up from it, turned like it");
        ComponentTypes.Describe<Stairs>("stairsTransform", "the step positions in the row's frame, filled at set-up (leave empty)");
        ComponentTypes.Describe<Stairs>("placedStairsCount", "steps laid so far, set while playing (leave at 0)");
        // A duration in spite of its name, so a larger value makes the ladder glide more slowly;
        // FieldLimits holds it to 0 to 600 seconds.
        ComponentTypes.Describe<Stairs>("steep", "seconds a laid ladder takes to glide and turn into its step");
        ComponentTypes.Describe<Stairs>("climbStart", "set while playing: true while the character climbs the row or has topped it; no ladder is laid meanwhile (leave false)");
        ComponentTypes.Describe<Stairs>("LastStairs", "the newest step, tagged \"LastStairs\"; set while playing");

        // The rivals' rule is stricter than the player's: with stairsCount 10 a rival has to wait
        // for all 10 ladders, where the player may start at 4. The same moment also redirects the
        // guide arrow, as the text for Arrow's stair field says, so the two sentences have to stay
        // in agreement.
        ComponentTypes.Describe<AiStairs>("stairsCount", "ladders that finish the rivals' row; with the last one laid a rival can climb and the player's arrow turns to the player's row");
        ComponentTypes.Describe<AiStairs>("stairsObject", "a step template, measured at set-up: its rendered height spaces the steps (the steps laid are the carried ladders)");
        ComponentTypes.Describe<AiStairs>("stairsStartTransform", "the marker of the first step: the steps rise straight up from it, turned like it");
        ComponentTypes.Describe<AiStairs>("stairsTransform", "the step positions in the row's frame, filled at set-up (leave empty)");
        ComponentTypes.Describe<AiStairs>("placedStairsCount", "steps laid so far, set while playing (leave at 0)");
        ComponentTypes.Describe<AiStairs>("steep", "seconds a laid ladder takes to glide and turn into its step");
        // Unlike the player's climbStart above, which changes during play, this one keeps the
        // value the scene data gives it. Setting it to true there would therefore keep the rivals
        // from ever laying a ladder on this row.
        ComponentTypes.Describe<AiStairs>("climbStart", "while true the rivals lay no ladder here; no game code sets it (leave false)");
        ComponentTypes.Describe<AiStairs>("LastStairs", "the newest step, tagged \"LastStairs\"; set while playing");

        // The step height is a second ceiling beside the speed. At 5 m/s a frame of 0.1 s would
        // cover 0.5 m, but with steps 0.3 m apart the character moves 0.3 m in that frame.
        ComponentTypes.Describe<StairsController>("_playerSpeed", "top climbing speed in metres per second; dragging up climbs, down descends, and no frame moves more than one step");

        ComponentTypes.Describe<Collect>("particle", "an object switched on when the character reaches the level end (the celebration, e.g. a ParticleBurst)");
        ComponentTypes.Describe<Collect>("st", "the player's row, set when the character enters its \"ClimbStairs\" zone (leave unset)");
        ComponentTypes.Describe<Collect>("climbController", "the animator controller (content/animators) swapped in when the character mounts its row");
        ComponentTypes.Describe<Collect>("playerController", "the animator controller restored when the character climbs down to the ground");
        ComponentTypes.Describe<Collect>("playerAvatar", "the avatar restored with it (empty: keep the character's)");
        ComponentTypes.Describe<Collect>("levelFailf", "the fall panel, shown when the character touches a \"fail\" zone");
        ComponentTypes.Describe<Collect>("winPanel", "the win panel; its first child is hidden when a win button is pressed");
        ComponentTypes.Describe<Collect>("gamepanel", "the in-game panel, hidden when the level ends");
        // Paid at the end of a level, apart from stairPrize, which is paid during play for each
        // ladder. With stairPrize 5 and prize 100, laying 10 ladders brings 50 coins and the prize
        // button another 100.
        ComponentTypes.Describe<Collect>("prize", "coins the win panel's prize button (WinPanel) pays; the win panel shows the amount");
        ComponentTypes.Describe<Collect>("stairPrize", "coins paid for each ladder laid on the row");
        ComponentTypes.Describe<Collect>("sceneIndex", "the level played, set at creation from the saved level (leave at 0)");

        ComponentTypes.Describe<LevelUp>("playerController", "the animator controller given to the character for the celebration (its \"dance\" state plays)");
        // The walk's 2 s and the win panel's delay of about 6 s both count from the start of the
        // celebration, so the character stands on the spot for about 4 s before the panel opens.
        ComponentTypes.Describe<LevelUp>("finelTarget", "the spot the character walks to in 2 s as the celebration starts");
        ComponentTypes.Describe<LevelUp>("winPanel", "the win panel, opened about 6 s after the celebration starts");

        // The bar fills in proportion to the climb: with a row 8 m high, a character at 2 m shows
        // a quarter. The maximum is taken once, at set-up, while the value follows every frame.
        ComponentTypes.Describe<UıBar>("bar", "the height bar: its maximum becomes the player's row height at set-up, its value the character's height every frame");
    }

    // ---------------------------------------------------------------- resources/

    private static void Resources()
    {
        ComponentTypes.Describe<Collect>("collectableObject", "the carried items, bottom first; set while playing (leave empty)");
        ComponentTypes.Describe<Collect>("target", "the stack anchor: carried items take its local x, z and turn, and the lowest one's centre sits at its height");
        ComponentTypes.Describe<Collect>("Collects", "the stack parent the carried items ride under; it must be named \"Collects\" (loose items tell they are carried by it)");
        // One number sets two paces, so the flight of an item and the wait before the next product
        // change together. At 0.2, five products taken from a machine start about 0.8 s apart from
        // first to last, and the last one lands 0.2 s later.
        ComponentTypes.Describe<Collect>("steep", "seconds a picked-up or taken item takes to glide onto the stack; also the seconds between two products taken");
        // The interval counts steps and not items. A machine that takes both rope and stair parts
        // can receive two items in one step, while a machine that takes only wood receives one in
        // the same time.
        ComponentTypes.Describe<Collect>("releasespeed", "seconds between two unloading steps into a machine (one item of each kind it takes) and between two ladders laid");

        ComponentTypes.Describe<Collactablerb>("_aiCollect", "the opponents (tagged \"AI\") told to search again when this item leaves play; found at creation (leave empty)");

        ComponentTypes.Describe<CutaTree>("Tree", "the tree being chopped, set while playing (leave unset)");
        ComponentTypes.Describe<CutaTree>("Parent", "the holder chopped-off sections move under (empty: the scene's root)");
        // The two times follow each other, so a new tree can be chopped about 25 s after the old
        // one fell. A character at scale 2 gives a sapling that grows to 0.7.
        ComponentTypes.Describe<CutaTree>("minTree", "the sapling template set where a tree falls: after 5 s it grows for 20 s to 0.35 times the character's scale, then it can be chopped");
        ComponentTypes.Describe<CutaTree>("canvas", "the chop hint over the character, hidden 2 s after the first blow");
        ComponentTypes.Describe<CutaTree>("anim", "the character's animator, found at creation (leave unset)");

        // TreeSection.CutOff triggers the scattering through Spawn, after it has loosened the
        // section's debris and before it moves the section under its new parent. A section without
        // a SpawnRadius is cut off in the same way but scatters nothing.
        ComponentTypes.Describe<SpawnRadius>("numObjects", "pieces scattered when this section is cut off");
        ComponentTypes.Describe<SpawnRadius>("Wood", "the template of a scattered piece (wood or leaf); the pieces take its name");
        ComponentTypes.Describe<SpawnRadius>("parent", "the holder of the pieces; the level's \"PARENT OBJECT\", found at creation, wins over this value");
        ComponentTypes.Describe<SpawnRadius>("radius", "metres from the section's centre at which the pieces appear, at random angles (0: all at the centre)");

        // The player's machine and the rivals' machine share their wording through the generic
        // method. A field that only one of the two has needs its own Describe call here, outside
        // Machine.
        Machine<Production>();
        Machine<AiProduction>();
    }

    /// <summary>
    /// The constraint lets in only types derived from ConverterMachine, but it does not prove that
    /// the named fields exist, since those are still strings. T is passed on to Describe so that
    /// each concrete machine type gets its own entries. A sentence changed here changes for both
    /// machines, whereas FieldLimits lists the ranges of Production and AiProduction separately.
    /// </summary>
    private static void Machine<T>() where T : ConverterMachine
    {
        // An interval, so raising it slows the machine: 0.5 allows at most two products a second.
        // A machine for rope and stair parts that holds 3 ropes and 1 stair part makes one product
        // and then waits, because the pile of stair parts is empty.
        ComponentTypes.Describe<T>("productionSpeed", "seconds between two conversions: each takes one item from every input pile, when all have one, and makes one product");
        ComponentTypes.Describe<T>("ReleaseSpeed", "seconds an unloaded item takes to glide onto its input pile");
        // The template's name is part of the game's logic. Renaming it without changing the
        // searches for waiting products would leave the rivals and the arrow unable to find them.
        ComponentTypes.Describe<T>("produce", "the product's template; waiting products bear its name (\"RopeLast\", \"StairsLast\", \"Ladder\"), which the rivals and the arrow look for");
        ComponentTypes.Describe<T>("produceZone", "the marker the output pile rises from; stacks take its products in the machine's child zone tagged \"CollectableProduce\"");
        // This list, productionObjectZone and the three numbered piles are matched by position.
        // With "Rope" first and "Stairs" second, rope lands at the first marker and fills
        // productionObjects1, stair parts land at the second and fill productionObjects2, and
        // productionObjects3 stays empty. Reordering one list without the other would swap the
        // places of the piles.
        ComponentTypes.Describe<T>("productionObjectName", "the kinds the machine takes (\"Wood\", \"Leaf\", \"Rope\", \"Stairs\"), one to three; a product needs one of each");
        ComponentTypes.Describe<T>("productionObjectZone", "the marker each kind's input pile rises from, in the same order; renamed to its kind at set-up");
        ComponentTypes.Describe<T>("productionObjects1", "the first kind's input pile, set while playing (leave empty)");
        ComponentTypes.Describe<T>("productionObjects2", "the second kind's input pile, set while playing (leave empty)");
        ComponentTypes.Describe<T>("productionObjects3", "the third kind's input pile, set while playing (leave empty)");
        ComponentTypes.Describe<T>("produceObjects", "the products waiting on the output pile, bottom first; set while playing (leave empty)");
        // The 1 is what a product needs of each kind, not the pile's capacity, so a pile of four
        // reads "4/1".
        ComponentTypes.Describe<T>("counText", "the label over the input side: \"n/1\" for each kind, one line each");
        ComponentTypes.Describe<T>("outputCountText", "the label over the output pile: how many products wait");
    }

    // ---------------------------------------------------------------- control/

    private static void Control()
    {
        // The value in the scene data therefore counts only in a level without that table; where
        // there is one, change the table to change the speed.
        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_playerSpeed", "walking speed in metres per second; a level's Upgrades speed table replaces it at set-up");
        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_isRotatable", "turns the character toward where it walks");
        // A share of the remaining angle and not degrees per second. At 10, a frame of 0.02 s
        // turns 0.2 of the way: from 90 degrees off, the character turns 18 and has 72 left, and
        // the next frame turns 14.4.
        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_turnSpeed", "turning rate: each frame turns this times the frame's seconds of the way to the walking direction; the Upgrades speed table sets it to the speed");

        ComponentTypes.Describe<CameraFollow>("_target", "the object followed (the player)");
        ComponentTypes.Describe<CameraFollow>("_offset", "the camera's wanted place relative to the target, in world axes and metres");
        // Each frame works on what is left, so the camera slows as it nears its place: at 0.1, a
        // gap of 10 m becomes 9 m after one frame and 8.1 m after two.
        ComponentTypes.Describe<CameraFollow>("_lerpVal", "the share of the remaining way the camera covers each frame (1: at once, 0: still; outside 0..1 acts as 0 or 1)");
        ComponentTypes.Describe<CameraFollow>("_hideWalls", "hides the nearest object between the camera and the target by drawing only its shadow");
        // One bit for each layer, so values are added to name several: layer 8 is 256, layer 9 is
        // 512, and 768 stands for both.
        ComponentTypes.Describe<CameraFollow>("_unvisableObjects", "layer mask of the objects it may hide (256: layer 8)");
        ComponentTypes.Describe<CameraFollow>("_rayDist", "metres from the camera within which blocking objects are found");
        ComponentTypes.Describe<CameraFollow>("_cameraLimit", "keeps the camera inside the box below (world coordinates; give each minimum below its maximum)");
        // With _minX 5 and _maxX 3, a camera at 4 is put at 5 and one at 6 is put at 3.
        // FieldLimits sets no range for the box's fields, so such a pair can come from scene data.
        ComponentTypes.Describe<CameraFollow>("_minX", "the box's lowest x; set above _maxX, positions below it take it and all others take _maxX");
        ComponentTypes.Describe<CameraFollow>("_maxX", "the box's highest x");
        ComponentTypes.Describe<CameraFollow>("_minY", "the box's lowest height");
        ComponentTypes.Describe<CameraFollow>("_maxY", "the box's highest height");
        ComponentTypes.Describe<CameraFollow>("_minZ", "the box's lowest z");
        ComponentTypes.Describe<CameraFollow>("_maxZ", "the box's highest z");
    }

    // ---------------------------------------------------------------- opponents/

    private static void Opponents()
    {
        // Closes the sentence of the fields the planner refreshes when it chooses an errand, which
        // happens every 2 s. Being a constant, it is joined to each text at compile time. The
        // fields marked as found at set-up are looked up once instead.
        const string Lookup = "looked up at each decision (leave unset)";
        ComponentTypes.Describe<EnemyAiController>("navMesh", "the opponent's agent, found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("target", "where the current errand leads, chosen every 2 s");
        ComponentTypes.Describe<EnemyAiController>("ladderElements", "a ladder waiting on the ladder machine, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("ropeElements", "rope waiting on the rope machine, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("stairsElements", "stair parts waiting on the stair machine, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("Collects", "the opponent's stack parent (AiCollect's Collects), read to choose the errand");
        // The switch decides which behaviour steers the object: with true this planner chooses the
        // errands, with false the Lojistik described further down does. A worker needs that
        // component beside this one, or nothing picks a machine for it.
        ComponentTypes.Describe<EnemyAiController>("Run", "racer switch: false makes the object a worker driven by its Lojistik, and the planner never decides");
        ComponentTypes.Describe<EnemyAiController>("AiRuning", "set while playing: true while the opponent chops or gathers (leave false)");
        ComponentTypes.Describe<EnemyAiController>("aiClimbing", "set while playing: true once the climb has started (leave false)");
        ComponentTypes.Describe<EnemyAiController>("aiClimbStart", "set while playing: true from the climb on, after which no errand is chosen (leave false)");
        // The machines and the row are found by the exact object names quoted in these sentences,
        // and their output markers by the child name "ProduceZone". Renaming such an object in a
        // level breaks the search, while a reference written into the scene data is not needed.
        ComponentTypes.Describe<EnemyAiController>("leafZone", "the rope machine, the object named \"LeafToRope\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("leafZone2", "the rope machine's child \"ProduceZone\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("woodZone", "the stair machine, the object named \"WoodToStairs\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("woodZone2", "the stair machine's child \"ProduceZone\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("ladderZone", "the ladder machine, the object named \"RopeAndStairsToLadder\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("ladderZone2", "the ladder machine's child \"ProduceZone\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("aistair", "the rivals' row, the object named \"AiStairs\", found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("wood", "a carried wood piece, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("leaf", "a carried leaf, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("stairs", "a carried stair part, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("rope", "a carried rope, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("ladder", "a carried ladder, " + Lookup);
        ComponentTypes.Describe<EnemyAiController>("anim", "the opponent's animator, found at set-up (leave unset)");
        ComponentTypes.Describe<EnemyAiController>("rb", "the opponent's body, found at set-up (leave unset)");
        // The 15 s are fixed and the height varies, so a higher row means a faster climb: 6 m are
        // climbed at 0.4 m/s on average, 12 m at 0.8 m/s.
        ComponentTypes.Describe<EnemyAiController>("starisHigh", "metres the climb rises (15 s), copied from the rivals' row height as it starts (leave at 0)");

        // The carrying fields repeat the wording of the player's Collect and are kept as separate
        // text, so a change to how both stacks work has to be written in both places.
        ComponentTypes.Describe<AiCollect>("collectableObject", "the carried items, bottom first; set while playing (leave empty)");
        ComponentTypes.Describe<AiCollect>("target", "the stack anchor: carried items take its local x, z and turn, and the lowest one's centre sits at its height");
        ComponentTypes.Describe<AiCollect>("Collects", "the stack parent the carried items ride under; it must be named \"Collects\"");
        ComponentTypes.Describe<AiCollect>("steep", "seconds a picked-up or taken item takes to glide onto the stack; also the seconds between two products taken");
        ComponentTypes.Describe<AiCollect>("releasespeed", "seconds between two unloading steps into a machine (one item of each kind it takes) and between two ladders laid");
        ComponentTypes.Describe<AiCollect>("st", "the rivals' row, set when the opponent enters its \"AiClimbStairs\" zone (leave unset)");
        ComponentTypes.Describe<AiCollect>("winPanel", "a panel whose first child the WinPanel operation hides (no game code calls it)");
        // A level can leave this empty and still show a lose panel, because the Menu's panel steps
        // in; set it only where an opponent should bring up a different one.
        ComponentTypes.Describe<AiCollect>("losePanel", "the lose panel shown when the opponent reaches the \"LevelUp\" zone (empty: the level's Menu lose panel)");
        ComponentTypes.Describe<AiCollect>("prize", "coins the WinPanel operation pays (no game code calls it)");

        ComponentTypes.Describe<AiCut>("navMesh", "the opponent's agent, found at set-up (leave unset)");
        ComponentTypes.Describe<AiCut>("target", "where the opponent walks while no tree can be chopped (may stay empty)");
        // The list is up to a second old when it is read, whereas the loose items of AiCollectable
        // below are gathered anew every physics step.
        ComponentTypes.Describe<AiCut>("collectableElements", "the trees that can be chopped, rebuilt every second (leave empty)");
        ComponentTypes.Describe<AiCut>("dontCut", "set while playing: true from a felled tree to the next chopping period, so no tree is chopped (leave false)");
        ComponentTypes.Describe<AiCut>("Tree", "the tree being chopped, set while playing (leave unset)");
        ComponentTypes.Describe<AiCut>("Parent", "the holder chopped-off sections move under (empty: the scene's root)");
        ComponentTypes.Describe<AiCut>("minTree", "the sapling template set where the opponent fells a tree: after 5 s it grows for 20 s to 0.35 times the opponent's scale");
        ComponentTypes.Describe<AiCut>("anim", "the opponent's animator, found at set-up (leave unset)");

        ComponentTypes.Describe<AiCollectable>("navMesh", "the opponent's agent, found at set-up (leave unset)");
        ComponentTypes.Describe<AiCollectable>("target", "the nearest loose item in reach, chosen every physics step (leave unset)");
        ComponentTypes.Describe<AiCollectable>("collectableElements", "the loose items (tagged \"Collectable\"), rebuilt every physics step (leave empty)");
        // Compare squares when choosing a value: at 15, an item 3 m away (9) is within reach and
        // one 4 m away (16) is not. To double the reach, multiply the value by four.
        ComponentTypes.Describe<AiCollectable>("distance", "reach as a squared distance in square metres (15: items within about 3.9 m); with none in reach the opponent goes back to its errands");

        ComponentTypes.Describe<AIdown>("nv", "the opponent's agent, found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("eac", "the opponent's errand planner, found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("ac", "the opponent's stack, emptied by a knock-down; found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("acut", "the opponent's tree chopping, where it starts over; found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("aColAble", "the opponent's item gathering, found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("parent", "the holder of the dropped items, the object named \"PARENT OBJECT\", found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("karakter", "the player, the object named \"Player\", found at set-up (leave unset)");
        ComponentTypes.Describe<AIdown>("collectable", "the items the current knock-down dropped; set while playing (leave empty)");
        // The one reference in this group that the level has to supply; the others are found at
        // set-up or filled during a knock-down.
        ComponentTypes.Describe<AIdown>("down", "the fall point the opponent slides to in 1 s when knocked down (a child just behind it)");

        // A worker looks through its stack every frame, not at intervals like the planner above,
        // so its fields need this ending and not Lookup.
        const string Frame = "looked up every frame (leave unset)";
        ComponentTypes.Describe<Lojistik>("navMesh", "the worker's agent, found at set-up (leave unset)");
        ComponentTypes.Describe<Lojistik>("Collects", "the worker's stack parent, read every frame to choose the machine");
        ComponentTypes.Describe<Lojistik>("leafZone", "the machine it takes leaves to");
        ComponentTypes.Describe<Lojistik>("woodZone", "the machine it takes wood to");
        // Carrying only rope, or only stair parts, does not send the worker here; it needs one of
        // each in the stack, which matches what the ladder machine uses for one product.
        ComponentTypes.Describe<Lojistik>("ladderZone", "the machine it takes stair parts and rope to (only both together)");
        ComponentTypes.Describe<Lojistik>("target", "where it walks: may be set for the start, then the machine chosen last");
        ComponentTypes.Describe<Lojistik>("wood", "a carried wood piece, " + Frame);
        ComponentTypes.Describe<Lojistik>("leaf", "a carried leaf, " + Frame);
        ComponentTypes.Describe<Lojistik>("stairs", "a carried stair part, " + Frame);
        ComponentTypes.Describe<Lojistik>("rope", "a carried rope, " + Frame);
    }

    /// <summary>
    /// The arrow's fields resemble the planner's, but they serve the player: the machines and the
    /// row are the player's own, and they are given by the level instead of being found by name.
    /// The rest is refreshed every frame.
    /// </summary>
    private static void Guide()
    {
        // Repeated from Opponents because a local constant is visible only inside its own method;
        // a change of wording has to be made in both.
        const string Frame = "looked up every frame (leave unset)";
        ComponentTypes.Describe<Arrow>("target", "the objective pointed at, chosen every frame (leave unset)");
        ComponentTypes.Describe<Arrow>("ladderElements", "a ladder waiting on the ladder machine, " + Frame);
        ComponentTypes.Describe<Arrow>("ropeElements", "rope waiting on the rope machine, " + Frame);
        ComponentTypes.Describe<Arrow>("stairsElements", "stair parts waiting on the stair machine, " + Frame);
        // Any loose item will do here, so the arrow can point past a closer one; the rivals'
        // AiCollectable does choose the nearest.
        ComponentTypes.Describe<Arrow>("collectableElements", "a loose item (tagged \"Collectable\", not the nearest), " + Frame);
        ComponentTypes.Describe<Arrow>("treeElements", "a tree (tagged \"Tree\", not the nearest), " + Frame);
        ComponentTypes.Describe<Arrow>("Collects", "the player's stack parent, read to choose the objective");
        ComponentTypes.Describe<Arrow>("leafZone", "the player's rope machine, pointed at to unload leaves; its waiting rope is looked for among its children");
        ComponentTypes.Describe<Arrow>("leafZone2", "the rope machine's \"ProduceZone\", pointed at when rope waits");
        ComponentTypes.Describe<Arrow>("woodZone", "the player's stair machine, pointed at to unload wood");
        ComponentTypes.Describe<Arrow>("woodZone2", "the stair machine's \"ProduceZone\", pointed at when stair parts wait");
        // The level named "Lvl1" is the exception: stair parts alone are enough to point here,
        // while elsewhere rope must be carried as well.
        ComponentTypes.Describe<Arrow>("ladderZone", "the player's ladder machine, pointed at to unload stair parts with rope (on \"Lvl1\" stair parts alone)");
        ComponentTypes.Describe<Arrow>("ladderZone2", "the ladder machine's \"ProduceZone\", pointed at when a ladder waits");
        // Either condition is enough, so the arrow turns to the row even when the player carries
        // no ladder, once the rivals have laid their last one.
        ComponentTypes.Describe<Arrow>("stair", "the player's row, pointed at while a ladder is carried or once the rivals' row is complete");
        ComponentTypes.Describe<Arrow>("wood", "a carried wood piece, " + Frame);
        ComponentTypes.Describe<Arrow>("leaf", "a carried leaf, " + Frame);
        ComponentTypes.Describe<Arrow>("stairs", "a carried stair part, " + Frame);
        ComponentTypes.Describe<Arrow>("rope", "a carried rope, " + Frame);
        ComponentTypes.Describe<Arrow>("ladder", "a carried ladder, " + Frame);
    }
}
