namespace Quillora.Shell;

/// <summary>
/// The texts the shell's components write while they run (status lines, counters), in the three languages. The English
/// ones are the texts the book menu has always shown; scripts and logs read them.
/// </summary>
public static class ShellPhrases
{
    public static readonly ShellPhrase CheckConnection = new("Check The Internet Connection: ", "Vérifie la connexion Internet : ", "تحقق من الاتصال بالإنترنت: ");
    public static readonly ShellPhrase UnknownError = new("Unknown error #001", "Erreur inconnue #001 : ", "خطأ غير معروف #001: ");
    public static readonly ShellPhrase DownloadFailed = new("Download failed: ", "Échec du téléchargement : ", "فشل التحميل: ");
    public static readonly ShellPhrase DownloadCompleted = new("Download Completed !", "Téléchargement terminé !", "اكتمل التحميل!");
    public static readonly ShellPhrase Done = new("Done", "Terminé", "تم");
    public static readonly ShellPhrase File = new("File : ", "Fichier : ", "ملف : ");
    public static readonly ShellPhrase VideoMissing = new("This video is not on the device yet.", "Cette vidéo n'est pas encore sur l'appareil.", "هذا الفيديو غير موجود على الجهاز بعد.");
    public static readonly ShellPhrase Downloading = new("Downloading ! ", "Téléchargement ! ", "جار التحميل! ");
    public static readonly ShellPhrase FileSaved = new("File Saved ! ", "Fichier enregistré ! ", "تم حفظ الملف! ");
    public static readonly ShellPhrase VideoFailed = new("Download failed ! ", "Échec du téléchargement ! ", "فشل التحميل! ");
}
