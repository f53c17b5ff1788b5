#pragma warning disable CS8981 // the component keeps its given lower-case name

using Engine;

/// <summary>
/// One attacking fish of the attack scene: patrols a loop, goes to its place beside the
/// swimmer, attacks its aim point, bites what it touches on the biting layer by riding on
/// it, turns violent and can be shaken off.
/// </summary>
public class fish : Component
{
    /// <summary>The physics layer of the swimmer's parts that fish bite.</summary>
    public const int BitingLayer = 9;

    public Node? posParent;
    internal List<Node> posArr = [];
    public Animator? fishAni;
    public PlayerControl? player;
    /// <summary>
    /// Selects the fish's role: 0 aims at a meat piece, 1 to 9 index the swimmer's hitPos, 10 aims
    /// at the world origin, and anything above 10 starts out waiting. It also serves as the index
    /// of the surround place.
    /// </summary>
    public int fishUnitID;
    internal int targetPosIndex;
    public float moveSpeed;
    internal float rotateSpeed = 90f;
    internal bool isInit;
    internal Node? curAtkTarget;
    internal float atkTimer = 2f;
    internal bool isScaleChange;
    public Node? fishParent;
    internal bool isViolent;
    internal float violentAtkTimer = 3f;
    public ParticleSystem? effect;
    public Node[] scaleNode = [];
    /// <summary>
    /// Zero means no place has been chosen yet; LeapArc fills it in on first use and keeps it
    /// afterwards.
    /// </summary>
    internal Vector3 surroundPos;
    internal Vector3 hitOutPos;
    internal bool isKeyDownF;
    internal Vector3[] newPos = new Vector3[3];
    internal int moveState = 1;
    internal fishStatus curStatus = fishStatus.Idel;
    internal float divingMoveTimer;

    protected override void Start()
    {
        foreach (Node c in Required(posParent, nameof(posParent)).Children) posArr.Add(c);
        if (fishUnitID > 10) curStatus = fishStatus.Await;
        isInit = true;
    }

    private static readonly KeyCommand<fish>[] Keys =
    [
        new(KeyCode.X, f => f.LetGoOfLeg()),
        new(KeyCode.G, f => f.SetSwimmerSwimming()),
        new(KeyCode.Keypad7, f => f.Ani.Speed += 0.1f),
        new(KeyCode.Keypad8, f => f.Ani.Speed -= 0.1f),
        new(KeyCode.Keypad9, f => f.Ani.Speed = 1f),
        new(KeyCode.Keypad4, f => f.Node.LocalScale += new Vector3(0.01f, 0.01f, 0.01f)),
        new(KeyCode.Keypad5, f => f.Node.LocalScale -= new Vector3(0.01f, 0.01f, 0.01f)),
        new(KeyCode.Keypad6, f => f.Node.LocalScale = new Vector3(0.1f, 0.1f, 0.1f)),
    ];

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isInit && curStatus != fishStatus.Await && !Hunt(dt)) return;
        if (isInit)
        {
            if (isScaleChange) StepScaleKeys();
            if (curStatus == fishStatus.ViolentAtk) StepViolentAtk(dt);
            if (curStatus == fishStatus.HitOut) StepHitOut();
        }
        Keys.RunPressed(this);
    }

    // A state handed on runs its step in the same frame. False when the patrol loop closed:
    // the fish turns back and skips this frame's commands.
    private bool Hunt(float dt)
    {
        if (curStatus == fishStatus.Idel && !StepIdle()) return false;
        if (Input.GetKeyDown(KeyCode.Space)) Leap();
        if (curStatus == fishStatus.SearchEnemy) StepSearchEnemy();
        if (curStatus == fishStatus.SearchEnemy2) StepSearchEnemy2();
        if (curStatus == fishStatus.Atk) Attack(dt);
        return true;
    }

    // Patrols the loop point by point; false once the loop is complete.
    private bool StepIdle()
    {
        Vector3 p = posArr[targetPosIndex].Position;
        if (Vector3.Distance(p, Node.Position) > 0.1f)
        {
            veer2(p);
            move(p, moveSpeed);
        }
        else if (targetPosIndex + 1 < posArr.Count)
        {
            targetPosIndex++;
        }
        else
        {
            rotateSpeed = 180f;
            Ani.SetFloat("LeftTree", 1f);
            Ani.SetTrigger("LeftTrigger");
            targetPosIndex = 0;
            return false;
        }
        return true;
    }

    // Off to the surround position, faster, along the leap arc.
    private void Leap()
    {
        moveSpeed += 2f;
        rotateSpeed += 180f;
        curStatus = fishStatus.SearchEnemy;
        LeapArc();
    }

    private void StepSearchEnemy()
    {
        if (Vector3.Distance(surroundPos, Node.Position) <= 0.1f)
        {
            curStatus = fishStatus.SearchEnemy2;
        }
        else
        {
            rotateSpeed = 180f;
            veer2(surroundPos);
            move(surroundPos, moveSpeed);
        }
    }

    private void StepSearchEnemy2()
    {
        rotateSpeed = 180f;
        Vector3 swimmer = Player.Node.Position;
        veer2(swimmer);
        if (!InStrikeReach())
        {
            move(surroundPos, moveSpeed);
        }
        else if (Input.GetKeyDown(KeyCode.Alpha1))
        {
            curStatus = fishStatus.Atk;
            // Exact text, not a leftover: log readers and the attack scene run tests count these lines.
            Log.Debug("攻击");
        }
    }

    private void StepScaleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Q))
        {
            foreach (Node n in scaleNode) n.LocalScale += new Vector3(0.1f, 0.1f, 0.1f);
        }
        else if (Input.GetKeyDown(KeyCode.E))
        {
            scaleChange();
        }
    }

    // Once the timer runs out the fish settles on what it bites, and stays.
    private void StepViolentAtk(float dt)
    {
        violentAtkTimer -= dt;
        if (violentAtkTimer <= 0f)
        {
            violentAtkTimer = 1e12f;
            Node.SetParent(Target.Parent, worldPositionStays: true);
            Node.LocalPosition = Vector3.zero;
        }
    }

    private void StepHitOut()
    {
        veer2(hitOutPos);
        move(hitOutPos, moveSpeed);
    }

    // Let go of the leg and go back to the surround position.
    private void LetGoOfLeg()
    {
        if (curAtkTarget is null || curAtkTarget.Name != "leg") return;
        Effect.Node.SetActive(false);
        Node.SetParent(Required(fishParent, nameof(fishParent)), worldPositionStays: true);
        Leap();
    }

    private void SetSwimmerSwimming()
    {
        PlayerControl pc = Player;
        pc.setAnimator(pc.modelAni, "Look", false);
        pc.setAnimator(pc.limblAni, "Look", false);
        pc.setAnimator(pc.modelAni, "Swim", true);
        pc.setAnimator(pc.limblAni, "Swim", true);
        RequiredAni(pc.modelAni).SetFloat("SwimTree", 1f);
        RequiredAni(pc.limblAni).SetFloat("SwimTree", 1f);
    }

    /// <summary>Close round the swimmer: key 1 sends the fish in from here.</summary>
    internal bool InStrikeReach()
    {
        Vector3 swimmer = Player.Node.Position;
        return Vector3.Angle(Node.Position, swimmer) <= 1f && Vector3.Distance(Node.Position, swimmer) <= 2.3f;
    }

    private void Attack(float dt)
    {
        Vector3 aim = TakeAim();
        if (curAtkTarget is null) Approach(aim);
        else if (fishUnitID == 0 && !isViolent) HoldBite(dt);
        if (Input.GetKeyDown(KeyCode.F) && curAtkTarget is not null && curAtkTarget.Name != "leg") ShakeOff();
    }

    // Taken every frame of the attack, bitten or not: fish 11 and 12 draw a meat piece at random each time.
    private Vector3 TakeAim()
    {
        moveSpeed = 1f;
        rotateSpeed = 180f;
        if (fishUnitID == 0) return Player.getMeatLoafPos(1).Position;
        if (fishUnitID is >= 1 and <= 9) return Player.hitPos[fishUnitID].Position;
        if (fishUnitID == 10) return Vector3.zero;
        moveSpeed = 3f;
        rotateSpeed = 360f;
        return fishUnitID is 11 or 12 || isKeyDownF ? Player.getMeatLoafPos(-1).Position : hitOutPos;
    }

    private void Approach(Vector3 aim)
    {
        Ani.SetBool("AttackHit", false);
        Ani.SetBool("Move", false);
        veer2(aim);
        move(aim, moveSpeed);
        Effect.Node.SetActive(false);
    }

    // The first fish holds its bite until its timer runs out, then lets go and turns violent.
    private void HoldBite(float dt)
    {
        atkTimer -= dt;
        // Exact text, not a leftover: log readers and the fish tests count these lines.
        Log.Debug($"atkTimer:{atkTimer}");
        if (atkTimer <= 0f)
        {
            isViolent = true;
            Node.SetParent(Required(fishParent, nameof(fishParent)), worldPositionStays: true);
            Effect.Node.SetActive(false);
            Ani.SetTrigger("AttackOver");
        }
    }

    // Key F: the fish lets go of what it bites (the leg excepted) and goes for the meat.
    private void ShakeOff()
    {
        Ani.SetBool("AttackHit", false);
        Ani.SetBool("Move", false);
        isKeyDownF = true;
        curAtkTarget = null;
    }

    // The leap arc of keys Space and X; nothing follows it, divingMove(newPos) would.
    private void LeapArc()
    {
        if (surroundPos == Vector3.zero) surroundPos = Player.getSurroundPos(fishUnitID).Position;
        newPos[0] = Node.Position;
        newPos[2] = surroundPos;
        newPos[1] = (newPos[0] + newPos[2]) * 0.5f;
        // Exact text, not a leftover: log readers and the fish and attack scene tests count these lines.
        Log.Debug($"aaaaaaa:{newPos[0]},{newPos[1]},{newPos[2]}");
        newPos[1].y += 1.5f * Vector3.Distance(newPos[2], newPos[0]);
    }

    public void veer(Vector3 targetPos, float degrees)
    {
        Quaternion look = Quaternion.LookRotation(targetPos - Node.Position, Vector3.up);
        Node.Rotation = Quaternion.RotateTowards(Node.Rotation, look, degrees * Time.DeltaTime);
    }

    public void veer2(Vector3 targetPos) => Turn(targetPos, yawOnly: false);

    public void veer3(Vector3 targetPos)
    {
        Vector3 dir = targetPos - Node.Position;
        Turn(targetPos, yawOnly: true);
        // Once the facing is within 0.1 degrees of the target, the turn rate returns to its
        // default of 90.
        if (Vector3.Angle(dir, Node.Forward) < 0.1f) rotateSpeed = 90f;
    }

    public void veer4(Vector3 targetPos)
    {
        Vector3 dir = targetPos - Node.Position;
        Turn(targetPos, yawOnly: false);
        if (Vector3.Angle(dir, Node.Forward) < 0.1f) rotateSpeed = 90f;
    }

    // Turns at rotateSpeed degrees per second; a fish already on its target keeps its facing.
    private void Turn(Vector3 targetPos, bool yawOnly)
    {
        Vector3 dir = targetPos - Node.Position;
        // A direction of almost no length cannot be made into a rotation.
        if (dir.sqrMagnitude < 1e-12f) return;
        float a = Vector3.Angle(Node.Forward, dir);
        // Time the whole turn would take at the current rate. A rate of zero or less gives
        // infinity, which makes the share in the slerp zero and leaves the fish unturned.
        float seconds = rotateSpeed > 0f ? a / rotateSpeed : float.PositiveInfinity;
        Quaternion look = Quaternion.LookRotation(dir, Vector3.up);
        // Keeping only y and w and normalizing drops the pitch and leaves a turn about the
        // vertical axis.
        if (yawOnly) look = Quaternion.Normalize(new Quaternion(0f, look.y, 0f, look.w));
        // The frame's share of the remaining turn is applied: 90 degrees at 180 per second needs
        // 0.5 seconds, so a frame of 0.02 covers 4 percent, about 3.6 degrees. The small limit
        // also avoids dividing by zero when already aligned.
        Node.Rotation = seconds < 0.001f ? look : Quaternion.Slerp(Node.Rotation, look, Mathf.Clamp01(Time.DeltaTime / seconds));
    }

    /// <summary>
    /// The parameter hides the field of the same name. Mode 1 swims along the facing and ignores
    /// targetPos; mode 2 covers a share of the remaining distance, so it slows down as it gets
    /// near.
    /// </summary>
    public void move(Vector3 targetPos, float moveSpeed)
    {
        float dt = Time.DeltaTime;
        if (moveState == 1) Node.Translate(Node.Forward * moveSpeed * dt, inWorldSpace: true);
        else if (moveState == 2) Node.Translate((targetPos - Node.Position) * moveSpeed * dt, inWorldSpace: true);
    }

    public void setAnimator(Animator? ani, string param, bool state) => RequiredAni(ani).SetBool(param, state);

    protected override void OnTriggerEnter(Collider other)
    {
        Node hit = other.Node;
        // The first bite holds: while a target is set, further contacts are ignored.
        if (hit.Layer != BitingLayer || curAtkTarget is not null || (isKeyDownF && hit.Name != "leg")) return;

        curAtkTarget = hit;
        ParticleSystem fx = Effect;
        fx.Node.SetActive(true);
        fx.Play();
        CPlayFeedback.Bite(fx.Node.Position);

        PlayerControl pc = Player;
        pc.setAnimator(pc.modelAni, "Swim", false);
        pc.setAnimator(pc.limblAni, "Swim", false);
        pc.setAnimator(pc.modelAni, "Struggle", true);
        pc.setAnimator(pc.limblAni, "Struggle", true);

        Ani.SetBool("AttackHit", true);
        Ani.SetTrigger("Attack");

        // From now on the fish is carried by what it bites.
        if (hit.Name == "leg")
        {
            // Riding on the leg's parent keeps the fish at its size when BiteStep scales the leg
            // to zero. A fish on another part hangs on the part itself and shrinks with it.
            Node.SetParent(hit.Parent, worldPositionStays: true);
            pc.addBeBitingPoint(hit);
        }
        else
        {
            Node.SetParent(hit, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Needs a bitten target and throws without one. Both key E and the clip event in
    /// FishAnimatorEvent lead here, and Update then counts violentAtkTimer down.
    /// </summary>
    public void scaleChange()
    {
        isViolent = true;
        Node.SetParent(Target.Parent, worldPositionStays: true);
        curStatus = fishStatus.ViolentAtk;
        Ani.SetFloat("AttackHitTree", 1f);
        isScaleChange = false;
        Effect.Node.SetActive(true);
        Ani.Speed = 1f;
    }

    public Vector3[] bezier(float t, Vector3[] posArr) => Bezier.Evaluate(t, posArr);

    public void divingMove(Vector3[] pos)
    {
        divingMoveTimer += Time.FixedDeltaTime;
        float half = 0.5f * (pos[2] - pos[0]).magnitude;
        if (divingMoveTimer >= half) divingMoveTimer = half;
        float t = half > 0f ? divingMoveTimer / half : 1f;
        Node.Position = Bezier.Point(t, pos, out Vector3 tangent);
        if (tangent != Vector3.zero) Node.Forward = tangent;
    }

    public void fishHitOut(int awaitFishUnitId, Vector3 initPos)
    {
        // PlayerControl calls this on its whole list, so a fish that is not waiting or has another
        // id must ignore it.
        if (curStatus != fishStatus.Await || awaitFishUnitId != fishUnitID) return;
        float x = Rand.Range(-2f, 2f);
        float y = Rand.Range(-2f, 2f);
        // Appears up to 2 units to the side and up or down from the given point, at the same z.
        Node.Position = initPos + new Vector3(x, y, 0f);
        curStatus = fishStatus.Atk;
        hitOutPos = Player.getHitPos();
        Ani.SetFloat("Forward", 1f);
    }

    private Animator Ani => RequiredAni(fishAni);
    private PlayerControl Player => Required(player, nameof(player));
    private ParticleSystem Effect => Required(effect, nameof(effect));
    private Node Target => Required(curAtkTarget, nameof(curAtkTarget));

    private Animator RequiredAni(Animator? ani) =>
        ani ?? throw new InvalidOperationException($"fish {fishUnitID} on \"{Node.Name}\": an animation controller is not set");

    private T Required<T>(T? value, string name) where T : class =>
        value ?? throw new InvalidOperationException($"fish {fishUnitID} on \"{Node.Name}\": {name} is not set");
}
