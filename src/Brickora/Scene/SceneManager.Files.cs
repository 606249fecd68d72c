using System.Xml;
using Brickora.Files;

namespace Brickora.Scene;

/// <summary>The model document's and the capture's operations under the controller's names (see <see cref="ModelDocument"/>, <see cref="ViewCapture"/>).</summary>
public sealed partial class SceneManager
{
    public const string BLOCK_LOAD_ERROR = "BlockFileFormat Load Error :{0}";
    public const int CAPTURE_JPEG_QUALITY = ViewCapture.CAPTURE_JPEG_QUALITY;

    private ModelDocument _document;
    private ViewCapture _capture;

    /// <summary>Opening, saving, the text form and the unsaved state of the model.</summary>
    public ModelDocument Document => _document ??= new ModelDocument(World, this, m_BlockHistory, m_Ground, CameraAngle, FILE_PATH);

    /// <summary>The model's name; "" for a model never saved.</summary>
    public string m_FileName { get => Document.FileName; set => Document.FileName = value ?? ""; }

    /// <summary>The model files of the data folder.</summary>
    internal ModelFileStore Store => Document.Store;

    public BlockFileFormat block2data() => Document.block2data();
    public XmlDocument data2xml(BlockFileFormat data) => Document.data2xml(data);
    public BlockFileFormat xml2data(XmlDocument xml) => Document.xml2data(xml);
    public bool data2block(BlockFileFormat data) => Document.data2block(data);
    public bool data2camera(BlockFileFormat data) => Document.data2camera(data);
    public bool OpenBlockFile(string fileName) => Document.OpenBlockFile(fileName);
    public bool OpenBlockText(string text) => Document.OpenBlockText(text);
    public bool OpenBlockPath(string path) => Document.OpenBlockPath(path);
    public bool SaveBlockFile(string fileName) => Document.SaveBlockFile(fileName);
    public string SaveBlockText() => Document.SaveBlockText();
    public void BlankBlock() => Document.BlankBlock();

    /// <summary>See <see cref="ViewCapture.CaptchaScreen"/>.</summary>
    public byte[] CaptchaScreen(int orderWidth, int orderHeight) =>
        (_capture ??= new ViewCapture(World, ViewCamera)).CaptchaScreen(orderWidth, orderHeight);

    internal static (int x, int y, int width, int height) CaptureCrop(int width, int height, int orderWidth, int orderHeight) =>
        ViewCapture.CaptureCrop(width, height, orderWidth, orderHeight);
}
