/*
 * Wraps one input action set, parsed from the embedded JSON and bound to a touch input, and gives
 * typed access to its single map and three actions. The constructor does the parsing and looks up
 * the map and actions once; later calls either forward to the set or return those stored
 * references. Callers enable the wrapper, then read an action's value or subscribe to its phases,
 * as the player controller does with TouchPress and TouchPosition. A listener for all three
 * actions can instead be registered through SetCallbacks, which remembers it in the wrapper so
 * that the next call can detach it.
 */
using System.Collections;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Game;

/// <summary>
/// The game's touch actions: one map "Player" with the first finger's press and the primary touch's
/// position. Every controller that needs the finger builds its own wrapper, so each has its own
/// action set; the set starts disabled and its owner enables it while the owner is enabled.
/// </summary>
public sealed class HC_AracadeIdle_ActionMap : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The action set definition; the ids are fixed so that saved rebinds would stay valid.</summary>
    public const string Json = """
        {
            "name": "HC_AracadeIdle_ActionMap",
            "maps": [
                {
                    "name": "Player",
                    "id": "6f1c2a4e-8b3d-4e5f-9a7c-1d2e3f4a5b6c",
                    "actions": [
                        {
                            "name": "TouchInput",
                            "type": "PassThrough",
                            "id": "a3b4c5d6-e7f8-4a9b-8c1d-2e3f4a5b6c7d",
                            "expectedControlType": "",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "TouchPress",
                            "type": "PassThrough",
                            "id": "b4c5d6e7-f8a9-4b1c-9d2e-3f4a5b6c7d8e",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "TouchPosition",
                            "type": "PassThrough",
                            "id": "c5d6e7f8-a9b1-4c2d-8e3f-4a5b6c7d8e9f",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "d6e7f8a9-b1c2-4d3e-9f4a-5b6c7d8e9fa1",
                            "path": "<Touchscreen>/primaryTouch",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "TouchInput",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "e7f8a9b1-c2d3-4e4f-8a5b-6c7d8e9fa1b2",
                            "path": "<Touchscreen>/touch0/press",
                            "interactions": "Press(behavior=2)",
                            "processors": "",
                            "groups": "",
                            "action": "TouchPress",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f8a9b1c2-d3e4-4f5a-9b6c-7d8e9fa1b2c3",
                            "path": "<Touchscreen>/primaryTouch/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "TouchPosition",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    private readonly InputActionMap m_Player;
    /// <summary>
    /// The listener registered last, or null. It is kept here and not in PlayerActions because each
    /// read of Player makes a new struct, which would forget whom to detach.
    /// </summary>
    private IPlayerActions? m_PlayerActionsCallbackInterface;
    private readonly InputAction m_Player_TouchInput;
    private readonly InputAction m_Player_TouchPress;
    private readonly InputAction m_Player_TouchPosition;

    /// <summary>Builds a disabled action set fed by <paramref name="input"/> (the stage's touch input).</summary>
    public HC_AracadeIdle_ActionMap(TouchInput input)
    {
        // Must run first, since the lookups below search this set. Parsing the JSON for each
        // wrapper gives it its own set, so enabling or disabling one controller's actions leaves
        // another's alone.
        asset = InputActionSet.FromJson(Json).BindTo(input);
        // The names passed here and below must match the JSON exactly. Renaming an action in only
        // one of the two places makes construction fail, instead of leaving a null that surfaces
        // at the first touch.
        m_Player = asset.FindMap("Player", throwIfNotFound: true)!;
        m_Player_TouchInput = m_Player.FindAction("TouchInput", throwIfNotFound: true)!;
        m_Player_TouchPress = m_Player.FindAction("TouchPress", throwIfNotFound: true)!;
        m_Player_TouchPosition = m_Player.FindAction("TouchPosition", throwIfNotFound: true)!;
    }

    public InputActionSet asset { get; }

    /// <summary>Destroys the action set: it stops listening to the touch input.</summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Held by the set, with no copy here, so a mask assigned through the wrapper and one assigned
    /// on asset are the same setting.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<string>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// The unqualified call picks the public generic overload, because an explicit interface
    /// implementation can't be called by simple name; so this does not call itself.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerable<InputBinding> bindings => asset.Bindings;

    /// <summary>
    /// Unlike the constructor's lookups, a miss is not an error by default, so callers must handle
    /// null or pass true.
    /// </summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false) => asset.FindAction(nameOrId, throwIfNotFound);

    /// <summary>
    /// Inside this method bindingMask is the parameter, which hides the property of the same name;
    /// the set's current mask is not what is passed.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Makes a new struct on each read, but all of them point at this wrapper, so a change made
    /// through one view shows in the others.
    /// </summary>
    public PlayerActions Player => new(this);

    /// <summary>A cheap view of the map "Player".</summary>
    public readonly struct PlayerActions
    {
        /// <summary>
        /// Null in a default PlayerActions, whose members would then throw; obtain the view from
        /// Player.
        /// </summary>
        private readonly HC_AracadeIdle_ActionMap m_Wrapper;

        public PlayerActions(HC_AracadeIdle_ActionMap wrapper) => m_Wrapper = wrapper;

        public InputAction TouchInput => m_Wrapper.m_Player_TouchInput;
        public InputAction TouchPress => m_Wrapper.m_Player_TouchPress;
        public InputAction TouchPosition => m_Wrapper.m_Player_TouchPosition;

        public InputActionMap Get() => m_Wrapper.m_Player;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        /// <summary>
        /// Lets the view be passed where an InputActionMap is expected. The result is the wrapper's
        /// own map, not a copy, so changes to it reach this wrapper.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>Moves all three actions' phases from the registered callbacks object to <paramref name="instance"/> (null clears).</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // Detaching the old listener before attaching the new one keeps a repeated call with
            // the same object from doubling its callbacks: three subscriptions per action go and
            // three come back. Handlers that were added directly to an action, like the player
            // controller's StartTouch, are not touched.
            var old = m_Wrapper.m_PlayerActionsCallbackInterface;
            if (old is not null)
            {
                // Removal works although each method group makes a new delegate, because delegates
                // compare by target and method. These nine lines must mirror the nine additions
                // below; a phase missing here would keep calling the old listener.
                TouchInput.started -= old.OnTouchInput;
                TouchInput.performed -= old.OnTouchInput;
                TouchInput.canceled -= old.OnTouchInput;
                TouchPress.started -= old.OnTouchPress;
                TouchPress.performed -= old.OnTouchPress;
                TouchPress.canceled -= old.OnTouchPress;
                TouchPosition.started -= old.OnTouchPosition;
                TouchPosition.performed -= old.OnTouchPosition;
                TouchPosition.canceled -= old.OnTouchPosition;
            }
            // Stored even when null, so a later call doesn't try to detach a listener that is
            // already gone.
            m_Wrapper.m_PlayerActionsCallbackInterface = instance;
            if (instance is not null)
            {
                TouchInput.started += instance.OnTouchInput;
                TouchInput.performed += instance.OnTouchInput;
                TouchInput.canceled += instance.OnTouchInput;
                TouchPress.started += instance.OnTouchPress;
                TouchPress.performed += instance.OnTouchPress;
                TouchPress.canceled += instance.OnTouchPress;
                TouchPosition.started += instance.OnTouchPosition;
                TouchPosition.performed += instance.OnTouchPosition;
                TouchPosition.canceled += instance.OnTouchPosition;
            }
        }
    }

    /// <summary>
    /// One method serves all three phases of an action, so an implementation must check the context
    /// to tell started, performed and canceled apart.
    /// </summary>
    public interface IPlayerActions
    {
        void OnTouchInput(InputActionContext context);
        void OnTouchPress(InputActionContext context);
        void OnTouchPosition(InputActionContext context);
    }
}
