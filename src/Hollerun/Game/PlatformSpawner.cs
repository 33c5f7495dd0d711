using System.Numerics;

namespace Hollerun.Game;

/// <summary>
/// Keeps the course going: platforms with coins ahead, a row of spikes below, removal behind. The pieces removed
/// behind go back to their templates' shelves, coin and all, and the pieces ahead are taken from there before any
/// is built (a platform of another kind with the same width is dressed as the kind asked for), so that a round makes
/// no pieces once it has as many as it shows at a time. The shelves outlive a retry; the first round fills them
/// ahead (<see cref="ShelvedAhead"/> platforms of each width) before it starts.
/// </summary>
public sealed class PlatformSpawner : Component
{
    public const int Kinds = 5;
    public const int VariantsPerKind = 8;
    public const float RemovalDistance = 14f;
    public const int SpikesPerBatch = 10;
    public const float SpikeSpacing = 2.89f;
    public const float SpikeHeight = -7f;
    public const int SpikeRefillBelow = 5;
    public const int KindSwitchScore = 50;
    /// <summary>Platforms of each width the first round builds, on the course and the shelves together.</summary>
    public const int ShelvedAhead = 4;
    /// <summary>Spikes built onto the shelf at the start of a round beyond the row's (the refills take these).</summary>
    public const int SpikesShelvedAhead = 4;

    /// <summary>
    /// Ordered by kind, then variant, so it needs Kinds * VariantsPerKind = 40 entries; kind 2,
    /// variant 3 is entry 19.
    /// </summary>
    public List<Prefab> platform = new();
    public Transform allPlatforms = null!;
    public Transform playerTransform = null!;
    public int minPlatformCount;
    public int PlatformKind;
    public Transform allSpikes = null!;
    public Prefab spike = null!;
    public SoundSC mSoundSC = null!;
    /// <summary>
    /// Allows one kind switch per score value: cleared by a switch, set again once the score
    /// differs from lastScorce.
    /// </summary>
    public bool canCreat;
    public int lastScorce;

    public PlatformSpawner() => minPlatformCount = 5;

    protected override void Start()
    {
        playerTransform = GameObject.Find("PlayerSprite")!.transform;
        allPlatforms = GameObject.Find("AllPlatforms")!.transform;
        SpawnPlatforms(0, minPlatformCount, PlatformKind);
        SpawnSpikes();
        ShelveAhead();
    }

    /// <summary>
    /// Fills the shelves until there are <see cref="ShelvedAhead"/> platforms of each width, coin included, and
    /// <see cref="SpikesShelvedAhead"/> spikes more than the row, on the course and the shelves together: built now, in
    /// the first round's first frame, so that the round after it builds none (a retry finds them all). A copy on a
    /// shelf takes no part in anything (it is off the scene and gets its body when taken).
    /// </summary>
    private void ShelveAhead()
    {
        LoadPicturesAhead(PlatformKind);
        for (int v = 0; v < VariantsPerKind; v++)
        {
            // Those on the course count: they go back onto the shelves behind the runner.
            int shelved = 0;
            for (int k = 0; k < Kinds; k++) shelved += platform[k * VariantsPerKind + v].Shelved;
            for (int i = 0; i < allPlatforms.childCount; i++)
                if (allPlatforms.GetChild(i).gameObject.GetComponent<PlatformInfo>() is { spawned: true } on && on.variant == v) shelved++;
            var template = platform[PlatformKind * VariantsPerKind + v];
            for (int i = shelved; i < ShelvedAhead; i++)
            {
                var copy = template.Instantiate();
                UICoin.Create(copy.transform);
                var info = copy.GetComponent<PlatformInfo>();
                if (info is not null) info.spawned = true;
                template.Give(copy);
            }
        }
        for (int i = spike.Shelved + allSpikes.childCount; i < SpikesPerBatch + 1 + SpikesShelvedAhead; i++) spike.Give(spike.Instantiate());
    }

    /// <summary>
    /// Loads the pictures of this kind's platforms and the next kind's, so that in a window they are decoded on a worker
    /// before a platform shows them (loading the pictures of every kind at once holds kinds a round never reaches).
    /// </summary>
    private static void LoadPicturesAhead(int kind)
    {
        for (int v = 0; v < VariantsPerKind; v++)
        {
            Scenes.GameSceneBuilder.PlatformPicture(kind, v);
            Scenes.GameSceneBuilder.PlatformPicture(kind + 1 >= Kinds ? 0 : kind + 1, v);
        }
    }

    /// <summary>
    /// A platform of this kind and variant: from its template's shelf, else from the shelf of another kind of the
    /// same width (dressed as this kind: picture, name, kind), else built.
    /// </summary>
    private GameObject TakePlatform(int kind, int variant)
    {
        var own = platform[kind * VariantsPerKind + variant];
        if (own.Shelved > 0) return own.Take();
        for (int k = 0; k < Kinds; k++)
        {
            var other = platform[k * VariantsPerKind + variant];
            if (k == kind || other.Shelved == 0) continue;
            var copy = other.Take();
            var info = copy.GetComponent<PlatformInfo>();
            var picture = copy.GetComponent<SpriteRenderer>();
            if (info is null || picture is null) { Destroy(copy); continue; }
            info.kind = kind;
            picture.sprite = Scenes.GameSceneBuilder.PlatformPicture(kind, variant);
            copy.name = Scenes.GameSceneBuilder.PlatformName(kind, variant);
            return copy;
        }
        return own.Instantiate();
    }

    public void SpawnPlatforms(int startIndex, int endIndex, int kind)
    {
        for (int i = startIndex; i < endIndex; i++)
        {
            int variant = Rng.Range(0, VariantsPerKind);
            var copy = TakePlatform(kind, variant);
            var newest = allPlatforms.GetChild(allPlatforms.childCount - 1);
            copy.transform.localScale = Vector3.One;
            int d = Rng.Range(1, 80);
            int e = Rng.Range(1, 3);
            var n = newest.localPosition;
            copy.transform.position = new Vector3(n.X + 4f + d * 0.01f, n.Y + e, 0f);
            copy.transform.SetParent(allPlatforms, true);
            var info = copy.GetComponent<PlatformInfo>();
            if (info is not null) info.spawned = true;
            // A platform from the shelf still carries its coin, put back as new.
            if (copy.GetComponentInChildren<UICoin>(includeInactive: true) is null) UICoin.Create(copy.transform);
        }
    }

    public void SpawnSpikes()
    {
        for (int i = 0; i < SpikesPerBatch; i++)
        {
            var copy = spike.Take();
            var newest = allSpikes.GetChild(allSpikes.childCount - 1);
            copy.transform.position = new Vector3(newest.localPosition.X + SpikeSpacing, SpikeHeight, 0f);
            copy.transform.SetParent(allSpikes, true);
        }
    }

    /// <summary>
    /// Takes a platform off the course: one this spawner made goes back to its template's shelf with its coin put
    /// back as new; any other (the starting platform, longer than its template) is destroyed. Either way it leaves
    /// the course at the end of the frame, and counts until then.
    /// </summary>
    private void RemovePlatform(GameObject piece)
    {
        var info = piece.GetComponent<PlatformInfo>();
        if (info is null || !info.spawned) { Destroy(piece); return; }
        piece.GetComponentInChildren<UICoin>(includeInactive: true)?.PutBack();
        platform[info.kind * VariantsPerKind + info.variant].Give(piece);
    }

    /// <summary>
    /// The round's scene goes down (a retry, or another scene): the pieces on the course go back onto the shelves
    /// first, in their order, off the course at once (the scene takes the course down right after this).
    /// </summary>
    protected override void OnDestroy()
    {
        if (allPlatforms is null || allSpikes is null) return;
        int i = 0;
        while (i < allPlatforms.childCount)
        {
            var piece = allPlatforms.GetChild(i).gameObject;
            var info = piece.GetComponent<PlatformInfo>();
            if (info is null || !info.spawned) { i++; continue; }
            piece.transform.SetParent(null, false);
            RemovePlatform(piece);
        }
        while (allSpikes.childCount > 0)
        {
            var piece = allSpikes.GetChild(0).gameObject;
            piece.transform.SetParent(null, false);
            spike.Give(piece);
        }
    }

    protected override void Update()
    {
        float px = playerTransform.localPosition.X;
        for (int i = 0; i < allPlatforms.childCount; i++)
        {
            var child = allPlatforms.GetChild(i);
            if (px - child.localPosition.X > RemovalDistance) RemovePlatform(child.gameObject);
        }
        for (int i = 0; i < allSpikes.childCount; i++)
        {
            var child = allSpikes.GetChild(i);
            if (px - child.localPosition.X > RemovalDistance) spike.Give(child.gameObject);
        }
        if (allSpikes.childCount < SpikeRefillBelow) SpawnSpikes();
        if (allPlatforms.childCount < minPlatformCount)
        {
            int s = mSoundSC.currentScore;
            if (s != 0 && s % KindSwitchScore == 0 && canCreat)
            {
                canCreat = false;
                lastScorce = s;
                PlatformKind = PlatformKind + 1 >= Kinds ? 0 : PlatformKind + 1;
                LoadPicturesAhead(PlatformKind);
            }
            SpawnPlatforms(allPlatforms.childCount, minPlatformCount, PlatformKind);
        }
        if (mSoundSC.currentScore != lastScorce) canCreat = true;
    }
}
