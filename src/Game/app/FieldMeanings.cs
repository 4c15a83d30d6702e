/*
 * Hands ComponentTypes one sentence of meaning for each listed field of the game's components,
 * keyed by component type and field name. Register is the single entry point: a straight run of
 * Describe calls, grouped by component, with no state kept here and no result returned. The type
 * argument is checked by the compiler, but the field name is a plain string, so a renamed field
 * needs its string changed here by hand. The texts only describe: changing one alters no
 * component's behaviour.
 */
using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>What the fields a level designer sets mean, for the component reference (docs/components.md).
/// A field's doc comment, where it has one, comes first.</summary>
internal static class FieldMeanings
{
    /// <summary>
    /// To describe another field, add a call in its component's group, spelling the name exactly as
    /// the field is declared, capitals and underscores included.
    /// </summary>
    public static void Register()
    {
        ComponentTypes.Describe<Stairs>("stairsCount", "ladders needed to finish the row");
        ComponentTypes.Describe<Stairs>("stairsObject", "the template of a laid step");
        ComponentTypes.Describe<Stairs>("stairsStartTransform", "the marker the first step is laid at");
        ComponentTypes.Describe<Stairs>("stairsTransform", "the step positions, filled at set-up from the start marker up");
        // Counts up toward stairsCount. Autopilot takes the row as finished once placedStairsCount
        // >= stairsCount: with 12 needed, 11 laid still means following the arrow, and 12 sends it
        // to the climb start, provided the player carries no ladder.
        ComponentTypes.Describe<Stairs>("placedStairsCount", "steps laid so far");
        ComponentTypes.Describe<Stairs>("steep", "seconds a laid step takes to glide to its place");
        ComponentTypes.Describe<Stairs>("climbStart", "true while the row can be climbed");
        ComponentTypes.Describe<Stairs>("LastStairs", "the newest step (tagged \"LastStairs\")");

        // The same eight names as for Stairs, registered again because the type argument is part
        // of the key. A reworded Stairs text does not carry over, so change both where the meaning
        // is shared.
        ComponentTypes.Describe<AiStairs>("stairsCount", "ladders the rival needs to finish its row");
        ComponentTypes.Describe<AiStairs>("stairsObject", "the template of a laid step");
        ComponentTypes.Describe<AiStairs>("stairsStartTransform", "the marker the first step is laid at");
        ComponentTypes.Describe<AiStairs>("stairsTransform", "the step positions, filled at set-up from the start marker up");
        ComponentTypes.Describe<AiStairs>("placedStairsCount", "steps laid so far");
        ComponentTypes.Describe<AiStairs>("steep", "seconds a laid step takes to glide to its place");
        ComponentTypes.Describe<AiStairs>("climbStart", "true while the row can be climbed");
        ComponentTypes.Describe<AiStairs>("LastStairs", "the newest step");

        ComponentTypes.Describe<SpawnRadius>("numObjects", "pieces scattered when this section is cut off");
        // The field takes any template, not wood alone: the scaling bench sets it to the "Leaf"
        // template on a tree's "Crown".
        ComponentTypes.Describe<SpawnRadius>("Wood", "the template of a scattered piece (wood or leaf)");
        ComponentTypes.Describe<SpawnRadius>("parent", "where the pieces are placed (found at set-up: the level's \"PARENT OBJECT\")");
        ComponentTypes.Describe<SpawnRadius>("radius", "how far from the section's centre pieces land (0: all at the centre)");

        // A duration despite its name, so a larger value means a slower machine: 2 gives a product
        // every two seconds, 0.5 gives two a second. ReleaseSpeed below runs the same way.
        ComponentTypes.Describe<Production>("productionSpeed", "seconds between two products");
        ComponentTypes.Describe<Production>("ReleaseSpeed", "seconds an item takes to glide onto its pile");
        ComponentTypes.Describe<Production>("produce", "the template of the product");
        ComponentTypes.Describe<Production>("produceZone", "the output zone, where products pile up and are taken");
        ComponentTypes.Describe<Production>("productionObjectName", "the kinds accepted, in pile order (one kind or two)");
        // Goes with productionObjectName: a machine accepting two kinds needs two zones, one for
        // each kind.
        ComponentTypes.Describe<Production>("productionObjectZone", "the input pile's zone of each accepted kind");
        ComponentTypes.Describe<Production>("counText", "the input counter over the machine");
        ComponentTypes.Describe<Production>("outputCountText", "the output counter over the machine");

        ComponentTypes.Describe<AiProduction>("productionSpeed", "seconds between two products");
        ComponentTypes.Describe<AiProduction>("ReleaseSpeed", "seconds an item takes to glide onto its pile");
        ComponentTypes.Describe<AiProduction>("produce", "the template of the product");
        ComponentTypes.Describe<AiProduction>("produceZone", "the output zone, where products pile up and are taken");
        ComponentTypes.Describe<AiProduction>("productionObjectName", "the kinds accepted, in pile order (one kind or two)");
        ComponentTypes.Describe<AiProduction>("productionObjectZone", "the input pile's zone of each accepted kind");
        ComponentTypes.Describe<AiProduction>("counText", "the input counter over the machine");
        ComponentTypes.Describe<AiProduction>("outputCountText", "the output counter over the machine");

        ComponentTypes.Describe<CameraFollow>("_target", "the object followed (the player)");
        ComponentTypes.Describe<CameraFollow>("_offset", "the camera's place relative to the target");
        // A share of the remaining distance, taken each frame: at 0.25 a camera 8 units away is 6
        // away after one frame and 4.5 after two. Out of range, 1.5 acts as 1 and -1 as 0.
        ComponentTypes.Describe<CameraFollow>("_lerpVal", "easing per frame toward the wanted place (1: at once, 0: still; outside 0..1 acts as 0 or 1)");
        ComponentTypes.Describe<CameraFollow>("_hideWalls", "fades objects between the camera and the target");
        // A bit mask, not a layer number: layer 8 is 1 << 8 = 256, and layers 8 and 9 together are
        // 256 + 512 = 768. Entering 8 would pick layer 3.
        ComponentTypes.Describe<CameraFollow>("_unvisableObjects", "layer mask of the objects it may fade (256: layer 8)");
        ComponentTypes.Describe<CameraFollow>("_rayDist", "how far the fading ray reaches from the camera");
        ComponentTypes.Describe<CameraFollow>("_cameraLimit", "keeps the camera inside the box below");
        // The note on order holds for the pair: -10 and 10 bound the same box as 10 and -10.
        ComponentTypes.Describe<CameraFollow>("_minX", "the box's west face (either order works)");
        ComponentTypes.Describe<CameraFollow>("_maxX", "the box's east face");
        ComponentTypes.Describe<CameraFollow>("_minY", "the box's floor");
        ComponentTypes.Describe<CameraFollow>("_maxY", "the box's ceiling");
        ComponentTypes.Describe<CameraFollow>("_minZ", "the box's south face");
        ComponentTypes.Describe<CameraFollow>("_maxZ", "the box's north face");

        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_playerSpeed", "walking speed in world units per second");
        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_isRotatable", "turns the character toward where it walks");
        ComponentTypes.Describe<HC_ArcadeIdle_PlayerController>("_turnSpeed", "how fast it turns");

        ComponentTypes.Describe<StairsController>("_playerSpeed", "climbing speed on the row");

        ComponentTypes.Describe<Collect>("particle", "the level-end celebration turned on at the top");
        ComponentTypes.Describe<Collect>("st", "the player's row (found at set-up when empty)");
        ComponentTypes.Describe<Collect>("climbController", "the animator controller used while climbing");
        ComponentTypes.Describe<Collect>("playerController", "the animator controller used on the ground");
        ComponentTypes.Describe<Collect>("playerAvatar", "the avatar restored on the ground (empty: keep the character's)");
        ComponentTypes.Describe<Collect>("levelFailf", "the fail panel shown after a fall");
        ComponentTypes.Describe<Collect>("winPanel", "the win panel");
        ComponentTypes.Describe<Collect>("gamepanel", "the in-game panel hidden when the level ends");
        ComponentTypes.Describe<Collect>("prize", "money paid by the win panel's prize button");
        ComponentTypes.Describe<Collect>("stairPrize", "money for each ladder laid");
        // Being set at set-up, a value entered by a designer does not last into play.
        ComponentTypes.Describe<Collect>("sceneIndex", "the level played (set at set-up)");
        ComponentTypes.Describe<Collect>("target", "the anchor the first carried item sits on");
        ComponentTypes.Describe<Collect>("Collects", "the stack's parent on the character's back");
        ComponentTypes.Describe<Collect>("steep", "seconds a picked-up item takes to fly onto the stack");
        // The gap between items, where steep is the flight time of one: at 0.2, five items leave
        // each second.
        ComponentTypes.Describe<Collect>("releasespeed", "seconds between two items unloaded into a machine");

        ComponentTypes.Describe<CutaTree>("Parent", "the holder of chopped-off sections");
        ComponentTypes.Describe<CutaTree>("minTree", "the sapling template that grows where a tree was felled");
        ComponentTypes.Describe<CutaTree>("canvas", "the chop hint over the character, hidden 2 s after the first blow");

        // Collect has a field of this name too, but there it is the controller used on the ground,
        // so the two texts must stay different.
        ComponentTypes.Describe<LevelUp>("playerController", "the animator controller used for the celebration");
        ComponentTypes.Describe<LevelUp>("finelTarget", "where the character ends on top of the row");
        ComponentTypes.Describe<LevelUp>("winPanel", "the win panel shown after the celebration");

        // The type's second letter is a dotless ı (U+0131). Typed with an ordinary i it is another
        // identifier and does not compile.
        ComponentTypes.Describe<UıBar>("bar", "the height bar on the overlay");

        ComponentTypes.Describe<Arrow>("Collects", "the player's stack, read to choose the objective");
        // In the six zone fields the plain name is a machine's input and the name ending in 2 its
        // output.
        ComponentTypes.Describe<Arrow>("leafZone", "the rope machine's input zone (null in a level without one)");
        ComponentTypes.Describe<Arrow>("leafZone2", "the rope machine's output zone");
        ComponentTypes.Describe<Arrow>("woodZone", "the stair machine's input zone");
        ComponentTypes.Describe<Arrow>("woodZone2", "the stair machine's output zone");
        ComponentTypes.Describe<Arrow>("ladderZone", "the ladder machine's input zone");
        ComponentTypes.Describe<Arrow>("ladderZone2", "the ladder machine's output zone");
        // Holds the row's scene object, not its component: Autopilot calls Get<Stairs>() on it to
        // read the counts.
        ComponentTypes.Describe<Arrow>("stair", "the player's row");
    }
}
