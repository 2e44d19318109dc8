using Tarn.Engine;

namespace TarnSDK
{
    public enum StateType
    {
        Idle = 0,
        Move = 1,
        Jump = 2,
        Falling = 3,
        Evolve = 4,
    }

    /// <summary>The owner of an animation state machine: a switch step and a behaviour step per state.</summary>
    public interface IStateLogic
    {
        void MoveLogic();
        void MoveSwitchLogic();
        void IdleLogic();
        void IdleSwitchLogic();
        void EvolveLogic();
        void EvolveSwitchLogic();
        void JumpLogic();
        void JumpSwitchLogic();
        void FallingLogic();
        void FallingSwitchLogic();
    }

    public interface IStateManage
    {
        void StateRunning();
        void StateBehavior();
        void StateSwitch();
    }

    /// <summary>A state machine whose states are made by name on each switch; it starts in Idle.</summary>
    public sealed class CreatASM
    {
        // State classes by their type; a type without a class is the missing-state error.
        private static readonly Dictionary<StateType, Func<CreatASM, IStateManage>> s_states = new()
        {
            [StateType.Idle] = m => new StateIdle(m),
            [StateType.Move] = m => new StateMove(m),
            [StateType.Jump] = m => new StateJump(m),
            [StateType.Falling] = m => new StateFalling(m),
        };

        public IStateLogic stateLogic;
        public IStateManage stateManage;
        public StateType curState;
        public object? stateObject;

        public CreatASM(IStateLogic owner)
        {
            stateLogic = owner;
            stateManage = new StateIdle(this);
        }

        public void Update() => stateManage.StateRunning();

        /// <summary>Makes a new state object of <paramref name="type"/> current, also when it is the current type.</summary>
        public void StateSwitch(StateType type)
        {
            var name = "TarnSDK.State" + type;
            if (!s_states.TryGetValue(type, out var make))
                throw new NullReferenceException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "状态类 ‘ {0} ’ 不存在！", name));
            var state = make(this);
            stateObject = state;
            stateManage = state;
        }

        public void StateSwitch(IStateManage state) => stateManage = state;
    }

    public abstract class StateBase : IStateManage
    {
        public CreatASM ownerMachine;

        protected StateBase(CreatASM machine, StateType type)
        {
            ownerMachine = machine;
            machine.curState = type;
        }

        public void StateRunning()
        {
            StateSwitch();
            StateBehavior();
        }

        public abstract void StateBehavior();
        public abstract void StateSwitch();
    }

    public sealed class StateIdle(CreatASM machine) : StateBase(machine, StateType.Idle)
    {
        public override void StateBehavior() => ownerMachine.stateLogic.IdleLogic();
        public override void StateSwitch() => ownerMachine.stateLogic.IdleSwitchLogic();
    }

    public sealed class StateMove(CreatASM machine) : StateBase(machine, StateType.Move)
    {
        public override void StateBehavior() => ownerMachine.stateLogic.MoveLogic();
        public override void StateSwitch() => ownerMachine.stateLogic.MoveSwitchLogic();
    }

    public sealed class StateJump(CreatASM machine) : StateBase(machine, StateType.Jump)
    {
        public override void StateBehavior() => ownerMachine.stateLogic.JumpLogic();
        public override void StateSwitch() => ownerMachine.stateLogic.JumpSwitchLogic();
    }

    public sealed class StateFalling(CreatASM machine) : StateBase(machine, StateType.Falling)
    {
        public override void StateBehavior() => ownerMachine.stateLogic.FallingLogic();
        public override void StateSwitch() => ownerMachine.stateLogic.FallingSwitchLogic();
    }
}

/// <summary>Turns the walking controller's session flags into the avatar animator's "IsMove", "IsJump" and "IsFalling".</summary>
public abstract class AvatarStateOwner : MonoBehaviour, TarnSDK.IStateLogic
{
    public TarnSDK.CreatASM? playerAsm;
    public Animator? stateAnimator;

    protected override void Start()
    {
        playerAsm = new TarnSDK.CreatASM(this);
        stateAnimator = GetComponent<Animator>();
    }

    protected override void Update() => playerAsm?.Update();

    /// <summary>Whether this avatar is another player's copy, whose animator the room synchronisation drives.</summary>
    protected virtual bool IsRemoteCopy() => false;

    private void SetBool(string name, bool value)
    {
        if (stateAnimator is { IsAlive: true } a) a.SetBool(name, value);
    }

    public void IdleSwitchLogic()
    {
        if (IsRemoteCopy()) return;
        bool move = TarnSDK.Player.isMove;
        SetBool("IsMove", move);
        if (move) playerAsm!.StateSwitch(TarnSDK.StateType.Move);
        bool jump = TarnSDK.Player.isJump;
        SetBool("IsJump", jump);
        TarnSDK.Player.isJump = false;
        if (jump) playerAsm!.StateSwitch(TarnSDK.StateType.Jump);
    }

    public void MoveSwitchLogic()
    {
        bool jump = TarnSDK.Player.isJump;
        SetBool("IsJump", jump);
        if (jump) playerAsm!.StateSwitch(TarnSDK.StateType.Jump);
        bool move = TarnSDK.Player.isMove;
        SetBool("IsMove", move);
        if (!move) playerAsm!.StateSwitch(TarnSDK.StateType.Idle);
    }

    public void JumpSwitchLogic()
    {
        // isFalling is the controller's "feet on the ground again" flag.
        bool landed = TarnSDK.Player.isFalling;
        SetBool("IsFalling", landed);
        if (landed) playerAsm!.StateSwitch(TarnSDK.StateType.Falling);
    }

    public void FallingSwitchLogic() => playerAsm!.StateSwitch(TarnSDK.StateType.Idle);

    public void EvolveSwitchLogic() { }
    public void MoveLogic() { }
    public void IdleLogic() { }
    public void EvolveLogic() { }
    public void JumpLogic() { }
    public void FallingLogic() { }
}

/// <summary>The avatar's animation owner; other players' copies stay in Idle while the client is connected.</summary>
public sealed class PlayerState : AvatarStateOwner
{
    protected override bool IsRemoteCopy() =>
        PhotonConnect.Service.Describe(GameObject) is { IsMine: false } && PhotonConnect.Service.IsConnected;
}

/// <summary>The same owner for the local placeholder avatar used while the channel switches by area.</summary>
public sealed class PlayerStareBySwitchArea : AvatarStateOwner;

/// <summary>Puts a mount's animator into its idle pose.</summary>
public sealed class MountAnimator : MonoBehaviour
{
    protected override void Start() => GetComponent<Animator>()?.SetBool("IsIdle", true);
}

/// <summary>On a networked avatar; it changes nothing.</summary>
public sealed class PlayerAnimatorManager : MonoBehaviour;
