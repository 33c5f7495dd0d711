using Hollerun.Engine;

namespace uTools;

/// <summary>Shows one set of objects and hides another by the state of the toggle on the same object.</summary>
public sealed class ToggleActiveObjects : Component
{
    /// <summary>Active while the toggle is on.</summary>
    public List<GameObject> actives = new();

    /// <summary>Active while the toggle is off.</summary>
    public List<GameObject> inactives = new();

    public Toggle? mToggle;

    protected override void Awake()
    {
        mToggle = GetComponent<Toggle>();
        mToggle?.onValueChanged.AddListener(OnClick);
    }

    protected override void Start()
    {
        if (mToggle is not null) ActiveObject(mToggle.isOn);
    }

    public void OnClick(bool isOn) => ActiveObject(isOn);

    public void ActiveObject(bool toggle)
    {
        for (int i = 0; i < actives.Count; i++) actives[i].SetActive(toggle);
        for (int i = 0; i < inactives.Count; i++) inactives[i].SetActive(!toggle);
    }
}
