using System.Numerics;

namespace Hollerun.Game;

/// <summary>Keeps the course going: platforms with coins ahead, a row of spikes below, removal behind.</summary>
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

    public List<Prefab> platform = new();
    public Transform allPlatforms = null!;
    public Transform playerTransform = null!;
    public int minPlatformCount;
    public int PlatformKind;
    public Transform allSpikes = null!;
    public Prefab spike = null!;
    public SoundSC mSoundSC = null!;
    public bool canCreat;
    public int lastScorce;

    public PlatformSpawner() => minPlatformCount = 5;

    protected override void Start()
    {
        playerTransform = GameObject.Find("PlayerSprite")!.transform;
        allPlatforms = GameObject.Find("AllPlatforms")!.transform;
        SpawnPlatforms(0, minPlatformCount, PlatformKind);
        SpawnSpikes();
    }

    public void SpawnPlatforms(int startIndex, int endIndex, int kind)
    {
        for (int i = startIndex; i < endIndex; i++)
        {
            int variant = Rng.Range(0, VariantsPerKind);
            var copy = platform[kind * VariantsPerKind + variant].Instantiate();
            var newest = allPlatforms.GetChild(allPlatforms.childCount - 1);
            copy.transform.localScale = Vector3.One;
            int d = Rng.Range(1, 80);
            int e = Rng.Range(1, 3);
            var n = newest.localPosition;
            copy.transform.position = new Vector3(n.X + 4f + d * 0.01f, n.Y + e, 0f);
            copy.transform.SetParent(allPlatforms, true);
            UICoin.Create(copy.transform);
        }
    }

    public void SpawnSpikes()
    {
        for (int i = 0; i < SpikesPerBatch; i++)
        {
            var copy = spike.Instantiate();
            var newest = allSpikes.GetChild(allSpikes.childCount - 1);
            copy.transform.position = new Vector3(newest.localPosition.X + SpikeSpacing, SpikeHeight, 0f);
            copy.transform.SetParent(allSpikes, true);
        }
    }

    protected override void Update()
    {
        float px = playerTransform.localPosition.X;
        for (int i = 0; i < allPlatforms.childCount; i++)
        {
            var child = allPlatforms.GetChild(i);
            if (px - child.localPosition.X > RemovalDistance) Destroy(child.gameObject);
        }
        for (int i = 0; i < allSpikes.childCount; i++)
        {
            var child = allSpikes.GetChild(i);
            if (px - child.localPosition.X > RemovalDistance) Destroy(child.gameObject);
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
            }
            SpawnPlatforms(allPlatforms.childCount, minPlatformCount, PlatformKind);
        }
        if (mSoundSC.currentScore != lastScorce) canCreat = true;
    }
}
