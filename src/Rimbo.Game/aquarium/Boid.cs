using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Physics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Steers one fish once per physics step: four flocking urges blended into a heading, bursts
/// of speed followed by long glides with pivots, calm and nervous modes, chasing food and the
/// finger, banking into turns, and a clamp that keeps the fish inside the shown tank.
/// The neighbour sets, the boundaries and the target are filled by the sensing volumes.
/// </summary>
public sealed class Boid : Component
{
    // ------------------------------------------------------------ scene references
    public Rigidbody? _rigidbody;
    public Gill? gill;
    public FinWave? tailAnim;
    public FinWave? finR, finL;
    public BoidBound? _awarenessBound, _separationBound;

    // ------------------------------------------------------------ sensing state
    // Each fish's own sets: a copy made from the fish template gets new ones (see OnCloned).
    private HashSet<Boid> _flock = new();
    private HashSet<Boid> _tooClose = new();
    private HashSet<Boundary> _boundaries = new();
    private Boundary? _previousBoundary;
    public float _turnSensitivity = 0.2f;

    /// <summary>The food or finger this fish is after; written by the target volume and by eating.</summary>
    public BoidTarget? Target;

    /// <summary>This fish's arrival order at <see cref="Target"/> (0 = first).</summary>
    public int TargetCount;

    // ------------------------------------------------------------ per-step state
    public Vector3 nextForward;
    public Vector3 toCohesion, toAlignment, toSeparation, toTarget, toBoundary;
    public Vector3 slerpedForward;
    public float angle;
    public float speed = 20f;
    public float prevTime;
    public float speedUpDuration = 0.6f;
    public float idleDuration = 1f;
    public bool shortMode = true;
    public Mouth? mouth;
    public float pivot;
    public float pivotDir = 1f;
    public float maxSpeed = 10f;
    public float pivotSpeed = 13f;
    public bool pivotFlag = true;
    public float pivotSpeedDamping = 0.75f;
    public float lerpValue;
    public Vector3 targetOffset;
    public int destroyWait;
    public float prevMouthOpenTime;
    public float minSpeed;
    public Vector3 pos;

    /// <summary>Earliest time of the next fin sound, shared by all fish.</summary>
    public static float finSoundTime;

    public Vector3 prevPos;
    public Vector3 centerOfMass;
    public Vector3 alignment;
    public int eatCount;
    public float hungryTime = -60f;
    public float enterBoundaryTime;
    public Vector3 foodVec;
    public bool chasingFinger;
    public bool isFinger;
    public Vector3 delayedTargetPos;
    public float delayTargetSpeed;
    public float chaseEndTime;
    public float fov;

    private Action? _toggleShortMode, _startPivot;

    public IReadOnlyCollection<Boid> Flock => _flock;
    public IReadOnlyCollection<Boid> TooClose => _tooClose;
    public IReadOnlyCollection<Boundary> Boundaries => _boundaries;
    public Boundary? PreviousBoundary => _previousBoundary;

    private float Now => Scene!.Clock.RealtimeSinceStartup;

    static Boid() => GameStatics.OnReset(ResetStatics);

    /// <summary>Clears the state shared by all fish; run when a scene is built.</summary>
    public static void ResetStatics() => finSoundTime = 0f;

    // ------------------------------------------------------------ lifecycle

    // A template copy shares the prototype's reference fields other than lists and arrays; without
    // this every fish made from one template would see the same neighbours and boundaries.
    protected override void OnCloned(CloneMap map)
    {
        _flock = new HashSet<Boid>();
        _tooClose = new HashSet<Boid>();
        _boundaries = new HashSet<Boundary>();
    }

    protected override void Start()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        mouth ??= GetComponentInChildren<Mouth>(true);
        var rnd = Scene!.Random;
        prevTime = Now - rnd.Range(0f, 3f);
        ToggleShortMode();
        int a = rnd.RangeInclusive(0, 359);
        float rad = a * MathUtil.Deg2Rad;
        targetOffset = new Vector3(3f * MathF.Cos(rad), 3f * MathF.Sin(rad), 0f);
    }

    protected override void OnEnable()
    {
        if (Scene is not null) finSoundTime = Now + 1f;
    }

    // ------------------------------------------------------------ calls from the volumes

    public void AddBoidToFlock(Boid joining)
    {
        if (_flock.Count < BoidsManager.MaxFlockSize) _flock.Add(joining);
    }

    public void RemoveBoidFromFlock(Boid exiting) => _flock.Remove(exiting);

    public void AddBoidToTooClose(Boid near)
    {
        if (_tooClose.Count < BoidsManager.MaxFlockSize) _tooClose.Add(near);
    }

    public void RemoveBoidFromTooClose(Boid far) => _tooClose.Remove(far);

    public void EnterBoundary(Boundary boundary)
    {
        _boundaries.Add(boundary);
        _previousBoundary = boundary;
        enterBoundaryTime = enterBoundaryTime == 0f ? -10f : Now;
        ChangeMinSpeed();
    }

    public void ExitBoundary(Boundary boundary) => _boundaries.Remove(boundary);

    // ------------------------------------------------------------ calls from the tank

    /// <summary>Parks the fish far outside every tank and destroys it two physics steps later.</summary>
    public void kill(int index)
    {
        Node.Name = "killedFish" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        destroyWait = 1;
        _rigidbody ??= GetComponent<Rigidbody>();
        var parked = new Vector3(0f, 0f, -100f - 5f * index);
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
            _rigidbody.Velocity = Vector3.Zero;
        }
        Node.Position = parked;
    }

    // ------------------------------------------------------------ the step

    protected override void FixedUpdate()
    {
        if (destroyWait >= 1)
        {
            destroyWait++;
            if (destroyWait >= 3) Scene!.Destroy(Node);
            return;
        }
        Step();
    }

    private void Step()
    {
        var scene = Scene!;
        float now = Now;
        float dt = scene.Clock.FixedDeltaTime;
        var rnd = scene.Random;

        // 1. this step's urges start from zero
        nextForward = toCohesion = toAlignment = toSeparation = toTarget = toBoundary = Vector3.Zero;

        // 2. outside the tank: head back in; inside: flock
        if (IsOutsideBoundary())
        {
            toBoundary = CalcIntoBoundaries() * 0.5f;
            minSpeed = 4f;
            idleDuration = 0f;
        }
        else
        {
            toCohesion = CalcTowardsCohesion();
            toAlignment = CalcTowardsAlignment();
        }

        // 3. keep clear of the water just ahead of close neighbours
        toSeparation = CalcTowardsSeparation();

        // 4. weights
        toCohesion *= BoidsManager.Cohesion * 0.5f;
        toAlignment *= BoidsManager.Alignment * 0.5f;
        toSeparation *= BoidsManager.Separation * 0.5f;

        // 5. decay, 6. fins follow speed
        speed = MathF.Max(minSpeed, speed * 0.95f);
        ChangeFinSpeed();

        // 7. speed: a target suspends the idle/speed-up cycle
        if (HasTarget())
        {
            pivot = 0f;
            if (foodVec.Length() < 1f)
            {
                speed = MathF.Min(speed + 5f, 20f);
                CheckMouth();
            }
            else speed = MathF.Min(speed + 5f, maxSpeed);
        }
        else if (now > prevTime + idleDuration)
        {
            speed = MathF.Min(speed + 1f, maxSpeed);
            if (now > prevTime + idleDuration + speedUpDuration)
            {
                prevTime = now;
                if (shortMode)
                {
                    speedUpDuration = rnd.Range(0.1f, 0.3f);
                    idleDuration = rnd.Range(0.3f, 0.6f);
                }
                else
                {
                    speedUpDuration = rnd.Range(0.5f, 2f);
                    idleDuration = rnd.Range(5f, 8f);
                    _turnSensitivity = 0.1f * rnd.RangeInclusive(1, 3);
                }
                if (IsOutsideBoundary()) idleDuration *= 0.5f;
                pivotDir = rnd.Chance(0.5f) ? -1f : 1f;
                SetPivot();
                ChangeMinSpeed();
            }
        }

        // 8. heading (the target check runs again, with its side effects)
        var forward = Node.Forward;
        if (HasTarget())
        {
            toTarget = CalcTowardsTarget() * 0.5f * BoidsManager.Target;
            nextForward = NormalizedOrZero(toTarget);
            float t = Math.Clamp(_turnSensitivity * dt * MathF.Max(speed, 2f), 0f, 1f);
            slerpedForward = Slerp(forward, nextForward, t);
            lerpValue = 0f;
        }
        else
        {
            var n = toCohesion + toAlignment + toBoundary + toSeparation;
            n.Y *= 0.5f;
            n += HungerUrge(forward, now);
            nextForward = NormalizedOrZero(n);
            lerpValue = MathF.Min(lerpValue + dt, 1f);
            float t = Math.Clamp(lerpValue * _turnSensitivity * dt * MathF.Max(speed, 2f), 0f, 1f);
            slerpedForward = Slerp(forward, nextForward, t);
        }

        // 9. smoothed signed turn angle
        float a = UnsignedAngle(forward, slerpedForward);
        if (forward.Z * slerpedForward.X - forward.X * slerpedForward.Z < 0f) a = -a;
        angle += (a - angle) * 0.2f;

        // 10. one fin sound per two seconds across all fish
        if (DataManager.waterSound && now > finSoundTime
            && (Vector3.DistanceSquared(Node.Position, prevPos) >= 0.01f || MathF.Abs(angle) > 2f))
        {
            var clip = (SoundType)((int)SoundType.fin1 + rnd.RangeInclusive(0, 7));
            SoundManager.Play(clip, false, 0.5f, false, 0f);
            finSoundTime = now + 2f;
        }

        // 11. turn
        if (slerpedForward.LengthSquared() >= 1e-10f && (speed > 0.01f || MathF.Abs(angle) > 1f))
            Node.Rotation = MathUtil.LookRotation(slerpedForward, Vector3.UnitY);

        // 12. tail
        if (tailAnim is not null) tailAnim.WavingRange = speed > 2f ? speed * 0.04f : 0f;

        // 13. velocity, plus the constant drift
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Node.Forward * speed * BoidsManager.Speed;
            _rigidbody.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Force);
        }

        // 14. attitude: pivot in yaw, pitch within 40 degrees, roll into the turn
        var e = Node.LocalEulerAngles;
        float p = e.X > 180f ? e.X - 360f : e.X;
        float y = e.Y;
        if (pivot != 0f)
        {
            y += pivot * pivotSpeed;
            pivot *= pivotSpeedDamping;
            if (MathF.Abs(pivot) < 0.1f)
            {
                pivot = 0f;
                SetPivot();
            }
        }
        Node.LocalEulerAngles = new Vector3(Math.Clamp(p, -40f, 40f), y, angle * 4f);

        // 15. clamp into the shown tank
        Clamp();
    }

    private void Clamp()
    {
        var tm = TankManager.instance;
        if (tm is null || Node.Parent is null) { prevPos = Node.Position; return; }
        var b = tm.GetCurrentTankBoundSize();
        var p = Node.Parent.Position;
        pos = Node.Position;
        pos.X = Math.Clamp(pos.X, p.X - b.X, p.X + b.X);
        pos.Y = Math.Clamp(pos.Y, p.Y - b.Y, p.Y + b.Y);
        pos.Z = MathF.Max(MathF.Min(pos.Z, p.Z + 0.75f * b.Z), -10f);
        // The bounds are a box, the picture a frustum that narrows towards the camera: at its
        // depth the fish also stays inside what the camera shows (its centre a margin inside).
        // A fish held at that edge turns back as at a boundary: it heads for the middle of the
        // boundary it last entered for the next 0.6 s, instead of sliding along the edge.
        if (tm.TryGetViewClamp(pos.Z, out var half, out float cy))
        {
            var inView = new Vector2(Math.Clamp(pos.X, p.X - half.X, p.X + half.X), Math.Clamp(pos.Y, cy - half.Y, cy + half.Y));
            if (inView.X != pos.X || inView.Y != pos.Y)
            {
                var fwd = Node.Forward;
                bool outward = (inView.X != pos.X && fwd.X * (pos.X - inView.X) > 0f) || (inView.Y != pos.Y && fwd.Y * (pos.Y - inView.Y) > 0f);
                pos.X = inView.X;
                pos.Y = inView.Y;
                if (outward && enterBoundaryTime != 0f) enterBoundaryTime = Now;
            }
        }
        Node.Position = pos;
        prevPos = pos;
    }

    // ------------------------------------------------------------ urges

    /// <summary>How hungry this fish looks (see <see cref="HungerBias"/>); satiety is read once a second.</summary>
    public float hunger;
    private float _hungerReadTime = float.MinValue;

    private Vector3 HungerUrge(Vector3 forward, float now)
    {
        if (now >= _hungerReadTime + 1f || now < _hungerReadTime)
        {
            _hungerReadTime = now;
            hunger = HungerBias.Strength(DataManager.satiety_rate);
        }
        if (hunger <= 0f) return Vector3.Zero;
        var tankPosition = Node.Parent?.Position ?? Vector3.Zero;
        float band = HungerBias.BandY(TankManager.instance, tankPosition, Node.Position.Z);
        return HungerBias.Urge(forward, Node.Position.Y, band, hunger);
    }

    public bool IsOutsideBoundary() => Now < enterBoundaryTime + 0.6f || _boundaries.Count == 0;

    public Vector3 CalcIntoBoundaries()
    {
        var goal = _previousBoundary != null ? _previousBoundary!.Node.Position : Node.Parent?.Position ?? Vector3.Zero;
        return goal - Node.Position;
    }

    public Vector3 CalcTowardsCohesion()
    {
        centerOfMass = Vector3.Zero;
        if (_flock.Count == 0) return Vector3.Zero;
        foreach (var b in _flock)
            if (b != null) centerOfMass += b.Node.Position;
        centerOfMass /= _flock.Count;
        return NormalizedOrZero(centerOfMass - Node.Position);
    }

    public Vector3 CalcTowardsAlignment()
    {
        alignment = Vector3.Zero;
        if (_flock.Count == 0) return Vector3.Zero;
        foreach (var b in _flock)
            if (b != null) alignment += b.Node.Forward;
        alignment /= _flock.Count;
        return NormalizedOrZero(alignment);
    }

    public Vector3 CalcTowardsSeparation()
    {
        if (_tooClose.Count == 0) return Vector3.Zero;
        var own = Node.Position;
        var sum = Vector3.Zero;
        foreach (var n in _tooClose)
        {
            if (n == null) continue;
            var d = own - n.Node.Position - n.Node.Forward * 3f;
            sum += d / MathF.Max(d.LengthSquared(), 0.001f);
        }
        return sum / _tooClose.Count;
    }

    /// <summary>
    /// Whether the fish is after its target this step. Also moves the lagging finger point,
    /// prepares <see cref="foodVec"/> and <see cref="fov"/>, and starts, keeps or ends a finger chase.
    /// </summary>
    public bool HasTarget()
    {
        // A pellet that another fish ate earlier in this frame is as good as gone.
        if (Target == null || Target!.IsDestroyPending || Target.Node.IsDestroyPending)
        {
            foodVec = Vector3.Zero;
            return CommonRefusal();
        }
        float now = Now;
        var own = Node.Position;
        var targetPos = Target.Node.Position;
        isFinger = Target.Node.Name == "FingerTarget";
        if (isFinger)
        {
            delayedTargetPos += (targetPos - delayedTargetPos) * delayTargetSpeed;
            foodVec = delayedTargetPos - own;
            fov = 180f;
        }
        else
        {
            if (!(now > hungryTime))
            {
                foodVec = Vector3.Zero;
                return CommonRefusal();
            }
            foodVec = targetPos - own;
            fov = Math.Clamp(foodVec.Length() * 72f, 60f, 145f);
        }

        float d = UnsignedAngle(Node.Forward, foodVec);
        if (!isFinger)
        {
            float e = (120f - d) / 75f;
            _turnSensitivity = e < 0f ? 0.2f : MathF.Min(e, 0.3f) + 0.2f;
            return d < fov || CommonRefusal();
        }

        if (d >= fov) return CommonRefusal();
        foodVec += targetOffset;
        if (chasingFinger)
        {
            if (now > chaseEndTime)
            {
                gill?.SetFlare(false);
                return false;
            }
            return true;
        }
        var rnd = Scene!.Random;
        minSpeed = rnd.Range(1f, 4f);
        _turnSensitivity = 0.2f;
        delayTargetSpeed = MathF.Max(0.015f - 0.006f * TargetCount, 0.003f);
        chasingFinger = true;
        if (rnd.Chance(0.66f)) gill?.SetFlare(true);
        chaseEndTime = now + rnd.Range(6f, 10f);
        return true;
    }

    private bool CommonRefusal()
    {
        chasingFinger = false;
        gill?.SetFlare(false);
        return false;
    }

    /// <summary>The way to the target; eats it when the fish has reached it.</summary>
    public Vector3 CalcTowardsTarget()
    {
        if (foodVec.Length() <= Target!.ZeroDistance)
        {
            bool busy = DataManager.isClockMode || AdControl.rewardShowing || PopupWindow.isActive
                        || Shop.isActive || Options.isActive;
            if (!(busy && DataManager.satiety_rate + 20 >= 100))
            {
                eatCount++;
                if (eatCount >= 5)
                {
                    eatCount = 0;
                    hungryTime = Now + 20f;
                }
                int before = DataManager.satiety_rate;
                DataManager.satiety_rate = before + 20;
                if (before != 100 && DataManager.satiety_rate == 100) UIManager.instance?.ShowFeedBonus();
            }
            Scene!.Destroy(Target.Node);
            Target = null;
            gill?.SetFlare(false);
            return Vector3.Zero;
        }
        return NormalizedOrZero(foodVec);
    }

    // ------------------------------------------------------------ modes, pivots, fins, mouth

    public void ToggleShortMode()
    {
        shortMode = !shortMode;
        _toggleShortMode ??= ToggleShortMode;
        Invoke(nameof(ToggleShortMode), _toggleShortMode, shortMode ? Scene!.Random.Range(2f, 6f) : Scene!.Random.Range(6f, 10f));
    }

    public void SetPivot()
    {
        CancelInvoke(nameof(StartPivot));
        if (idleDuration > 0f && pivotFlag && Now < prevTime + idleDuration)
        {
            _startPivot ??= StartPivot;
            Invoke(nameof(StartPivot), _startPivot, Scene!.Random.Range(0.2f, 1f));
        }
    }

    public void StartPivot()
    {
        if (idleDuration > 0f && Scene!.Random.Value() < 0.65f)
        {
            pivot = pivotDir;
            pivotSpeedDamping = Scene.Random.Range(0.6f, 0.75f);
        }
    }

    public void ChangeMinSpeed()
    {
        var rnd = Scene!.Random;
        minSpeed = rnd.Chance(0.25f) ? 0f : rnd.Range(0.5f, 2f);
    }

    public void ChangeFinSpeed()
    {
        float s = MathF.Min(speed, 10f) * 0.3f;
        if (finR is not null) { finR.WavingRange = s + 3f; finR.WavingSpeed = 2f * s + 4f; }
        if (finL is not null) { finL.WavingRange = s + 3f; finL.WavingSpeed = 2f * s + 4f; }
    }

    public void CheckMouth()
    {
        float now = Now;
        if (now > prevMouthOpenTime + 0.4f)
        {
            prevMouthOpenTime = now;
            mouth?.Eat();
        }
    }

    // ------------------------------------------------------------ vector helpers

    internal static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees between two vectors; 0 when either is (near) zero.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(c) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Turns the direction of <paramref name="a"/> towards <paramref name="b"/> along the great
    /// circle by <paramref name="t"/> and interpolates the lengths; plain linear interpolation
    /// when either is (near) zero.
    /// </summary>
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = nb - na * dot;
        float relLen = rel.Length();
        if (relLen < 1e-6f)
        {
            if (dot > 0f) return na * (la + (lb - la) * t);
            // Opposite directions: turn about any axis square to a.
            var axis = MathF.Abs(na.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            rel = Vector3.Normalize(Vector3.Cross(axis, na));
        }
        else rel /= relLen;
        var dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
