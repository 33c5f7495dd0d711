
namespace uTools;

/// <summary>Shows one set of objects and hides another by the state of the toggle on the same object.</summary>
public sealed class ToggleActiveObjects : Component
{
    /// <summary>Active while the toggle is on.</summary>
    public List<GameObject> actives = new();

    /// <summary>Active while the toggle is off.</summary>
    public List<GameObject> inactives = new();

    public Toggle? mToggle;

    // The state last drawn: a value set without notifying (or before the first frame) is drawn at the end of the frame.
    private bool? drawn;

    protected override void Awake()
    {
        mToggle = GetComponent<Toggle>();
        mToggle?.onValueChanged.AddListener(OnClick);
    }

    protected override void Start()
    {
        if (mToggle is not null) ActiveObject(mToggle.isOn);
    }

    protected override void Renew()
    {
        mToggle = null;
        drawn = null;
    }

    public void OnClick(bool isOn) => ActiveObject(isOn);

    protected override void LateUpdate()
    {
        if (mToggle is not null && drawn != mToggle.isOn) ActiveObject(mToggle.isOn);
    }

    public void ActiveObject(bool toggle)
    {
        drawn = toggle;
        for (int i = 0; i < actives.Count; i++) actives[i].SetActive(toggle);
        for (int i = 0; i < inactives.Count; i++) inactives[i].SetActive(!toggle);
    }
}
