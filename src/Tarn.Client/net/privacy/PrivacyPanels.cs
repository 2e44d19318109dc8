/*
 * Drives two panels: a consent prompt whose buttons close it, quit the application or open the
 * privacy pages, and the pages themselves, shown or hidden by child index. In PrivacyServices the
 * named View methods pass a fixed index to the private View, which records it and calls ViewPage.
 * The order of the children under pages must match those indexes, 0 to 4.
 */
using Tarn.Engine;

namespace TarnSDK;

/// <summary>The privacy consent over the login panel.</summary>
public sealed class UIPriacyPolicy : MonoBehaviour
{
    public const string PanelKey = "Login_Prefab_UIPriacyPolicy";

    public Button? AgreeBtn;
    public Button? RefuseBtn;
    public Button? AgreeMentBtn;

    protected override void Start()
    {
        AgreeBtn?.OnClick.AddListener(() => UIManage.form.DestroyUI(GameObject.Name));
        RefuseBtn?.OnClick.AddListener(Application.Quit);
        AgreeMentBtn?.OnClick.AddListener(() =>
        {
            if (Resources.Load<GameObject>(GlobalDate.PRIVACY) is { } pages) UIManage.form.LoadUI(pages);
        });
    }
}

/// <summary>The privacy pages: user agreement, privacy policy, the second privacy page, information, customer service.</summary>
public sealed class PrivacyServices : MonoBehaviour
{
    public GameObject? pages;
    public GameObject? initPages;
    private int currentPage;

    public int CurrentPage => currentPage;

    protected override void Awake() => initPages?.SetActive(true);

    public void ViewUserAgreement(bool show) => View(0, show);
    public void ViewPrivacyPolicy(bool show) => View(1, show);
    public void ViewThePrivacy(bool show) => View(2, show);
    public void ViewInformation(bool show) => View(3, show);
    public void ViewCustomerService(bool show) => View(4, show);

    private void View(int page, bool show)
    {
        // Recorded when hiding too: ViewPrivacyPolicy(false) also leaves CurrentPage at 1.
        currentPage = page;
        ViewPage(page, show);
    }

    public void ViewPage(int index, bool show)
    {
        // An index without a child is ignored: with four children, index 4 changes nothing on
        // screen.
        if (pages is not null && index >= 0 && index < pages.Transform.ChildCount) pages.Transform.GetChild(index).GameObject.SetActive(show);
    }

    public void Back() => UIManage.form.DestroyUI(GameObject.Name);
}
