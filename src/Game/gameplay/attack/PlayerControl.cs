using Engine;

/// <summary>
/// The swimmer of the attack scene: the ready countdown, the dive along a Bezier arc, the
/// places fish aim at, the leg that can be torn off and the keyboard commands that release
/// waiting fish and step the animation speed.
/// </summary>
public class PlayerControl : Component
{
    public Node? model;
    public Node? limb;
    public Node[] meatLoaf = [];
    public Animator? modelAni;
    public Animator? limblAni;
    internal float readyTimer = 2f;
    internal bool isPlayReadyAni;
    internal bool isDiving;
    internal bool isLook;
    internal float divingMoveTimer;
    public Node? divingTargetPos;
    public Node? divingEndPos;
    public Node[] playerPosArr = [];
    internal Vector3[] playerSwimPos = new Vector3[3];
    internal float lookTimer = 1f;
    internal bool isRotate;
    internal Node? targetRotate;
    internal float angleSpeed = 0.01f;
    internal bool isQuickSwim;
    internal float quickSwimTimer = 2f;
    internal bool isStruggle;
    internal float struggleTimer = 1f;
    internal List<Node> surroundPos = [];
    public Node[] hitPos = [];
    internal int hitPosIndex = 3;
    internal bool isAmputated;
    internal bool isLegFall;
    /// <summary>
    /// Duration of the leg's fall in seconds: 30 units over 250 seconds is 0.12 units per second.
    /// </summary>
    internal float LegFallTime = 250f;
    internal float LegFallTimer;
    internal Vector3 limbToPos;
    internal Vector3 limbFromPos;
    public ParticleSystem[] effect = [];
    public List<fish> fishArr = [];
    /// <summary>
    /// Id of the next waiting fish to release. Fish start waiting when their id is above 10, so the
    /// first one is 11.
    /// </summary>
    internal int awaitFishUnitId = 11;
    /// <summary>
    /// Slot k counts as taken once its entry holds k itself, so the array length limits how many
    /// surround places a random draw can cover.
    /// </summary>
    internal int[] surroundPosOccupy = new int[100];
    internal int[] meatLoafPosOccupy = new int[100];
    internal bool isMeatVanish;
    internal float meatVanishTime = 4f;
    internal float meatVanishTimer;
    public Node? mCamera;
    public Node? fishParent;
    internal List<Node> beBitingPoint = [];
    internal int beBitingPointIndex;
    internal int meatLoafBeBitingPointIndex;

    // the torn leg's endless swing after its fall, made with the component rather than at the kill
    private readonly Action _swingLeg;

    public PlayerControl() => _swingLeg = SwingLeg;

    private void SwingLeg() =>
        Tweens.Rotate(Required(limb, nameof(limb)), new Vector3(15f, 10f, 0f), 10f, RotateMode.Fast).SetLoops(-1, LoopType.Incremental);

    protected override void Start()
    {
        // The child at index 2 holds the surround places, and the order of its children is the
        // index getSurroundPos takes.
        foreach (Node c in Node.GetChild(2).Children) surroundPos.Add(c);
        Node parent = Required(fishParent, nameof(fishParent));
        foreach (Node c in parent.Children)
        {
            fishArr.Add(c.GetComponent<fish>() ?? throw new InvalidOperationException($"fish holder child \"{c.Name}\" has no fish component"));
        }
    }

    // B bites before the meat fades, so a piece bitten this frame still takes the fade's scale.
    private static readonly KeyCommand<PlayerControl>[] Keys =
    [
        new(KeyCode.B, pc => pc.BiteStep()),
        new(KeyCode.Z, pc => pc.ReleaseAwaitingFish()),
        new(KeyCode.L, pc => pc.isAmputated = true),
        new(KeyCode.Alpha7, pc => pc.AddSpeed(0.1f)),
        new(KeyCode.Alpha8, pc => pc.AddSpeed(-0.1f)),
        new(KeyCode.Alpha9, pc => pc.ResetSpeed()),
    ];

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        StepReady(dt);
        if (isDiving) divingMove(playerSwimPos);
        if (isLook) lookTimer -= dt;
        if (isQuickSwim) StepQuickSwim(dt);
        if (isLegFall) StepLegFall(dt);
        Keys.RunPressed(this);
        if (isMeatVanish) StepMeatVanish();
    }

    private void StepReady(float dt)
    {
        readyTimer -= dt;
        if (readyTimer <= 0f && !isPlayReadyAni)
        {
            Required(modelAni, nameof(modelAni)).SetTrigger("readyDivingTrigger");
            Required(limblAni, nameof(limblAni)).SetTrigger("readyDivingTrigger");
            isPlayReadyAni = true;
        }
    }

    private void StepQuickSwim(float dt)
    {
        quickSwimTimer -= dt;
        if (quickSwimTimer <= 0f)
        {
            setAnimator(modelAni, "Swim", false);
            setAnimator(limblAni, "Swim", false);
            setAnimator(modelAni, "Struggle", true);
            setAnimator(limblAni, "Struggle", true);
            isQuickSwim = false;
            isStruggle = true;
        }
    }

    private void StepLegFall(float dt)
    {
        LegFallTimer = MathF.Min(LegFallTimer + dt, LegFallTime);
        float k = LegFallTime > 0f ? MathF.Min(LegFallTimer / LegFallTime, 1f) : 1f;
        Required(limb, nameof(limb)).Position = limbFromPos + (limbToPos - limbFromPos) * k;
    }

    private void StepMeatVanish()
    {
        meatVanishTimer += Time.FixedDeltaTime;
        float k = MathF.Min(meatVanishTimer / meatVanishTime, 1f);
        foreach (Node piece in meatLoaf) piece.LocalScale = Vector3.one * (1f - k);
    }

    // The next waiting fish leaves from the camera.
    private void ReleaseAwaitingFish()
    {
        Vector3 from = Required(mCamera, nameof(mCamera)).Position;
        foreach (fish f in fishArr) f.fishHitOut(awaitFishUnitId, from);
        awaitFishUnitId += 1;
    }

    private void ResetSpeed()
    {
        Required(modelAni, nameof(modelAni)).Speed = 1f;
        Required(limblAni, nameof(limblAni)).Speed = 1f;
    }

    private void AddSpeed(float delta)
    {
        Required(modelAni, nameof(modelAni)).Speed += delta;
        Required(limblAni, nameof(limblAni)).Speed += delta;
    }

    // Bitten points first, in the order bitten; then the meat pieces but the last; then the flesh effect stops.
    private void BiteStep()
    {
        // Tested again on each press, so a point bitten after the meat has begun to vanish is
        // still hidden before the next piece.
        if (beBitingPointIndex <= beBitingPoint.Count - 1)
        {
            beBitingPoint[beBitingPointIndex].LocalScale = Vector3.zero;
            beBitingPointIndex++;
        }
        else if (meatLoafBeBitingPointIndex < meatLoaf.Length - 1)
        {
            // With four pieces, indexes 0 to 2 are hidden and piece 3 stays.
            meatLoaf[meatLoafBeBitingPointIndex].LocalScale = Vector3.zero;
            meatLoafBeBitingPointIndex++;
        }
        else
        {
            ParticleSystem flesh = effect[1];
            flesh.Node.SetActive(false);
            flesh.Stop();
        }
    }

    public void startDiving()
    {
        Required(modelAni, nameof(modelAni)).SetTrigger("Diving");
        Required(limblAni, nameof(limblAni)).SetTrigger("Diving");
    }

    public void Diving()
    {
        Node.Position = Required(divingEndPos, nameof(divingEndPos)).Position;
        Vector3 p0 = Node.Position;
        Vector3 end = playerPosArr[0].Position;
        // the arc's three points go into the last dive's array
        Vector3[] arc = playerSwimPos.Length == 3 ? playerSwimPos : new Vector3[3];
        arc[0] = p0;
        arc[2] = end;
        arc[1] = (p0 + end) * 0.5f;
        float length = Vector3.Distance(end, p0);
        arc[2] = p0 + (end - p0).normalized * length;
        arc[1].y -= length;
        playerSwimPos = arc;
        // Every dive follows its arc from the start, a second one included.
        divingMoveTimer = 0f;
        isDiving = true;
        CPlayFeedback.Dive(p0);
    }

    public void setJumpStatus() { }

    public void divingMove(Vector3[] pos)
    {
        divingMoveTimer += Time.FixedDeltaTime;
        float chord = (pos[2] - pos[0]).magnitude;
        if (divingMoveTimer >= chord) divingMoveTimer = chord;
        // An arc without length is over at once: the swimmer is already at its end.
        float t = chord > 0f ? divingMoveTimer / chord : 1f;
        Node.Position = Bezier.Point(t, pos, out Vector3 tangent);
        float d = Vector3.Distance(Node.Position, pos[2]);
        // Exact text, not a leftover: log readers and the player control and attack scene tests match it.
        Log.Debug($"距离:{d}");
        if (d > 0.6f)
        {
            if (tangent != Vector3.zero) Node.Forward = tangent;
        }
        else
        {
            isRotate = true;
        }
        if (d <= 0.1f && d < 0.2f)
        {
            isLook = true;
            setAnimator(modelAni, "Swim", false);
            setAnimator(limblAni, "Swim", false);
            setAnimator(modelAni, "Look", true);
            setAnimator(limblAni, "Look", true);
            isDiving = false;
        }
    }

    /// <summary>Point and unit tangent of the quadratic curve at t (not clamped); t = 1 gives the end point exactly.</summary>
    public Vector3[] bezier(float t, Vector3[] posArr) => Bezier.Evaluate(t, posArr);

    public void setAnimator(Animator? ani, string param, bool state) => Required(ani, nameof(ani)).SetBool(param, state);

    public void veer(Vector3 targetPos, float degrees)
    {
        Quaternion look = Quaternion.LookRotation(targetPos - Node.Position, Vector3.up);
        Node.Rotation = Quaternion.RotateTowards(Node.Rotation, look, degrees * Time.DeltaTime);
    }

    /// <summary>
    /// An index of -1 draws a free place and marks it taken; another index returns that place
    /// without touching the table.
    /// </summary>
    public Node getSurroundPos(int index)
    {
        if (index == -1)
        {
            int count = surroundPos.Count;
            if (count > surroundPosOccupy.Length)
                throw new InvalidOperationException($"getSurroundPos: {count} surround positions, the occupancy table holds {surroundPosOccupy.Length}");
            // This check must come before the draw, because the loop below would never end with no
            // free slot left.
            if (!HasFreeSurroundSlot(count))
                throw new InvalidOperationException("getSurroundPos: every surround position is taken");
            int k;
            do k = Rand.Range(0, count);
            while (surroundPosOccupy[k] == k);
            surroundPosOccupy[k] = k;
            index = k;
        }
        return surroundPos[index];
    }

    // Slot 0 reads as taken from the start (the table is all zero), so it is never drawn.
    private bool HasFreeSurroundSlot(int count)
    {
        for (int k = 0; k < count; k++) if (surroundPosOccupy[k] != k) return true;
        return false;
    }

    /// <summary>
    /// Passing -1 picks a piece at random, and nothing is reserved, so several fish may get the
    /// same one. The aim is the piece's first child, which must exist.
    /// </summary>
    public Node getMeatLoafPos(int index)
    {
        int k = index == -1 ? Rand.Range(0, meatLoaf.Length) : index;
        return meatLoaf[k].GetChild(0);
    }

    public void amputated()
    {
        if (!isAmputated) return;
        Node leg = Required(limb, nameof(limb));
        Required(limblAni, nameof(limblAni)).Speed = 0f;
        limbFromPos = leg.Position;
        limbToPos = limbFromPos + new Vector3(0f, -30f, 0f);
        isLegFall = true;
        Tweens.Rotate(leg, new Vector3(50f, -60f, 0f), 3f, RotateMode.Fast).OnComplete(_swingLeg);
        isAmputated = false;
        foreach (ParticleSystem e in effect)
        {
            e.Node.SetActive(true);
            e.Play();
        }
        // the leg torn off is the attack's kill
        CPlayFeedback.Kill(limbFromPos);
    }

    public void SetIsAmputated(bool status) => isAmputated = status;

    /// <summary>
    /// Draws from index 3 upward; the first three entries are reached only by fish that index
    /// hitPos with their own id.
    /// </summary>
    public Vector3 getHitPos() => hitPos[Rand.Range(3, hitPos.Length)].Position;

    public void addBeBitingPoint(Node obj) => beBitingPoint.Add(obj);

    public void aniVeer()
    {
        if (isRotate) Tweens.Rotate(Node, Vector3.zero, 1.3f, RotateMode.Fast);
    }

    private T Required<T>(T? value, string name) where T : class =>
        value ?? throw new InvalidOperationException($"PlayerControl on \"{Node.Name}\": {name} is not set");
}
