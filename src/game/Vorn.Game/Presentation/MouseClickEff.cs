using Vorn.Engine;
using Vorn.Framework;

/// <summary>Replays a click effect at every tap: the effect object is moved under the pointer and switched off and on again.</summary>
public sealed class MouseClickEff : Behaviour
{
    public GameObject? effectGo;
    public Camera? cam;

    protected override void Start()
    {
        var core = Facade.HasInstance ? Facade.Instance.viewCore : null;
        cam = core != null ? core.UICamera : null;
        if (cam == null)
        {
            var canvas = GetComponentInParent<Canvas>();
            if (canvas != null) cam = canvas.worldCamera;
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || effectGo == null || cam == null) return;
        var p = Input.mousePosition;
        effectGo.transform.position = cam.ScreenToWorldPoint(new Vector3(p.x, p.y, 4f));
        effectGo.SetActive(false);
        effectGo.SetActive(true);
    }
}
