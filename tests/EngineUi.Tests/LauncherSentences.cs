/*
 * Supplies fixed sample text, looked up by language tag and then by position, for checks that need
 * real sentences in many scripts. There is no logic here: one dictionary is filled when the type
 * is initialised, and its readers share it. The rows cover Latin, Cyrillic, Greek, Arabic, Hebrew,
 * Thai, Han, kana and Hangul writing. Arabic and Hebrew run from right to left, and Chinese,
 * Japanese and Thai do not put spaces between words, so line breaking cannot rely on spaces there.
 */
namespace EngineUi.Tests;

/// <summary>
/// Representative launcher sentences in every language the launcher speaks, until the real text
/// tables exist: the version label, two hints, the download warning, the dialog buttons, the
/// repair button and the repair question.
/// </summary>
public static class LauncherSentences
{
    /// <summary>
    /// Rows line up by index: 0 version label, 1 checking hint, 2 download warning, 3 cancel, 4
    /// confirm, 5 repair button, 6 repair question. The compiler does not check the length, so a
    /// new row must bring seven strings in this order. Keys are case-sensitive, and repeating one
    /// replaces the earlier row without an error. The label at index 0 ends in a separator, a colon
    /// and a space or, in Chinese and Japanese, a full-width colon alone, so a value can follow it
    /// directly. The arrays are shared, so readers must not change them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> ByLanguage = new Dictionary<string, string[]>
    {
        ["en"] = ["App Version: ", "Checking for updates...", "Downloading resources, please do not exit the game!", "Cancel", "Yes", "Fix Version", "Do you want to delete the game resource cache and exit the game?"],
        ["zh-Hans"] = ["应用版本：", "正在检查资源更新...", "正在下载资源，请不要退出游戏！", "取消", "确定", "版本修复", "确定要删除游戏资源缓存并退出游戏吗？"],
        ["zh-Hant"] = ["應用版本：", "正在檢查資源更新...", "正在下載資源，請不要退出遊戲！", "取消", "確定", "版本修復", "確定要刪除遊戲資源快取並退出遊戲嗎？"],
        ["ar"] = ["إصدار التطبيق: ", "جارٍ التحقق من التحديثات...", "جارٍ تنزيل الموارد، يرجى عدم الخروج من اللعبة!", "إلغاء", "نعم", "إصلاح الإصدار", "هل تريد حذف ذاكرة التخزين المؤقت لموارد اللعبة والخروج من اللعبة؟"],
        ["bg"] = ["Версия на приложението: ", "Проверка за актуализации...", "Изтегляне на ресурси, моля, не излизайте от играта!", "Отказ", "Да", "Поправка на версията", "Искате ли да изтриете кеша с ресурси на играта и да излезете от играта?"],
        ["ca"] = ["Versió de l'aplicació: ", "S'estan cercant actualitzacions...", "S'estan baixant recursos, no sortiu del joc!", "Cancel·la", "Sí", "Repara la versió", "Voleu suprimir la memòria cau de recursos del joc i sortir del joc?"],
        ["cs"] = ["Verze aplikace: ", "Hledání aktualizací...", "Stahování zdrojů, prosím neukončujte hru!", "Zrušit", "Ano", "Opravit verzi", "Chcete smazat mezipaměť herních zdrojů a ukončit hru?"],
        ["da"] = ["Appversion: ", "Søger efter opdateringer...", "Downloader ressourcer, luk venligst ikke spillet!", "Annuller", "Ja", "Reparer version", "Vil du slette spillets ressourcecache og afslutte spillet?"],
        ["nl"] = ["App-versie: ", "Controleren op updates...", "Bronnen downloaden, sluit het spel niet af!", "Annuleren", "Ja", "Versie herstellen", "Wil je de cache met spelbronnen verwijderen en het spel afsluiten?"],
        ["et"] = ["Rakenduse versioon: ", "Uuenduste otsimine...", "Ressursside allalaadimine, palun ärge mängust väljuge!", "Tühista", "Jah", "Paranda versioon", "Kas soovite mängu ressursside vahemälu kustutada ja mängust väljuda?"],
        ["fi"] = ["Sovelluksen versio: ", "Tarkistetaan päivityksiä...", "Ladataan resursseja, älä poistu pelistä!", "Peruuta", "Kyllä", "Korjaa versio", "Haluatko poistaa pelin resurssivälimuistin ja poistua pelistä?"],
        ["fr"] = ["Version de l'application : ", "Recherche de mises à jour...", "Téléchargement des ressources, veuillez ne pas quitter le jeu !", "Annuler", "Oui", "Réparer la version", "Voulez-vous supprimer le cache des ressources du jeu et quitter le jeu ?"],
        ["de"] = ["App-Version: ", "Suche nach Updates...", "Ressourcen werden heruntergeladen, bitte beende das Spiel nicht!", "Abbrechen", "Ja", "Version reparieren", "Möchtest du den Ressourcen-Cache des Spiels löschen und das Spiel beenden?"],
        ["el"] = ["Έκδοση εφαρμογής: ", "Έλεγχος για ενημερώσεις...", "Λήψη πόρων, παρακαλώ μην βγείτε από το παιχνίδι!", "Ακύρωση", "Ναι", "Επιδιόρθωση έκδοσης", "Θέλετε να διαγράψετε την προσωρινή μνήμη πόρων του παιχνιδιού και να βγείτε από το παιχνίδι;"],
        ["he"] = ["גרסת האפליקציה: ", "בודק אם יש עדכונים...", "מוריד משאבים, נא לא לצאת מהמשחק!", "ביטול", "כן", "תיקון גרסה", "האם למחוק את מטמון המשאבים של המשחק ולצאת מהמשחק?"],
        ["hu"] = ["Alkalmazás verziója: ", "Frissítések keresése...", "Erőforrások letöltése, kérjük, ne lépj ki a játékból!", "Mégse", "Igen", "Verzió javítása", "Törölni szeretnéd a játék erőforrás-gyorsítótárát, és kilépni a játékból?"],
        ["id"] = ["Versi Aplikasi: ", "Memeriksa pembaruan...", "Mengunduh sumber daya, jangan keluar dari game!", "Batal", "Ya", "Perbaiki Versi", "Apakah kamu ingin menghapus cache sumber daya game dan keluar dari game?"],
        ["it"] = ["Versione dell'app: ", "Ricerca di aggiornamenti...", "Download delle risorse in corso, non uscire dal gioco!", "Annulla", "Sì", "Ripara versione", "Vuoi eliminare la cache delle risorse del gioco e uscire dal gioco?"],
        ["ja"] = ["アプリバージョン：", "アップデートを確認しています...", "リソースをダウンロード中です。ゲームを終了しないでください！", "キャンセル", "はい", "バージョン修復", "ゲームのリソースキャッシュを削除してゲームを終了しますか？"],
        ["ko"] = ["앱 버전: ", "업데이트 확인 중...", "리소스를 다운로드하는 중입니다. 게임을 종료하지 마세요!", "취소", "예", "버전 복구", "게임 리소스 캐시를 삭제하고 게임을 종료하시겠습니까?"],
        ["lv"] = ["Lietotnes versija: ", "Pārbauda atjauninājumus...", "Lejupielādē resursus, lūdzu, neizejiet no spēles!", "Atcelt", "Jā", "Labot versiju", "Vai vēlaties dzēst spēles resursu kešatmiņu un iziet no spēles?"],
        ["lt"] = ["Programos versija: ", "Ieškoma naujinimų...", "Atsisiunčiami ištekliai, prašome neišeiti iš žaidimo!", "Atšaukti", "Taip", "Taisyti versiją", "Ar norite ištrinti žaidimo išteklių talpyklą ir išeiti iš žaidimo?"],
        ["no"] = ["Appversjon: ", "Ser etter oppdateringer...", "Laster ned ressurser, ikke avslutt spillet!", "Avbryt", "Ja", "Reparer versjon", "Vil du slette spillets ressursbuffer og avslutte spillet?"],
        ["pl"] = ["Wersja aplikacji: ", "Sprawdzanie aktualizacji...", "Pobieranie zasobów, proszę nie wychodzić z gry!", "Anuluj", "Tak", "Napraw wersję", "Czy chcesz usunąć pamięć podręczną zasobów gry i wyjść z gry?"],
        ["pt"] = ["Versão do aplicativo: ", "Verificando atualizações...", "Baixando recursos, por favor não saia do jogo!", "Cancelar", "Sim", "Corrigir versão", "Deseja excluir o cache de recursos do jogo e sair do jogo?"],
        ["ro"] = ["Versiunea aplicației: ", "Se caută actualizări...", "Se descarcă resursele, vă rugăm să nu ieșiți din joc!", "Anulează", "Da", "Repară versiunea", "Doriți să ștergeți memoria cache a resurselor jocului și să ieșiți din joc?"],
        ["ru"] = ["Версия приложения: ", "Проверка обновлений...", "Загрузка ресурсов, пожалуйста, не выходите из игры!", "Отмена", "Да", "Исправить версию", "Удалить кэш ресурсов игры и выйти из игры?"],
        ["sk"] = ["Verzia aplikácie: ", "Hľadajú sa aktualizácie...", "Sťahujú sa zdroje, prosím, neukončujte hru!", "Zrušiť", "Áno", "Opraviť verziu", "Chcete odstrániť vyrovnávaciu pamäť zdrojov hry a ukončiť hru?"],
        ["sl"] = ["Različica aplikacije: ", "Iskanje posodobitev...", "Prenašanje virov, prosimo, ne zapuščajte igre!", "Prekliči", "Da", "Popravi različico", "Ali želite izbrisati predpomnilnik virov igre in zapustiti igro?"],
        ["es"] = ["Versión de la aplicación: ", "Buscando actualizaciones...", "Descargando recursos, ¡no salgas del juego!", "Cancelar", "Sí", "Reparar versión", "¿Quieres eliminar la caché de recursos del juego y salir del juego?"],
        ["sv"] = ["Appversion: ", "Söker efter uppdateringar...", "Laddar ner resurser, avsluta inte spelet!", "Avbryt", "Ja", "Reparera version", "Vill du radera spelets resurscache och avsluta spelet?"],
        ["th"] = ["เวอร์ชันแอป: ", "กำลังตรวจสอบการอัปเดต...", "กำลังดาวน์โหลดทรัพยากร โปรดอย่าออกจากเกม!", "ยกเลิก", "ใช่", "ซ่อมแซมเวอร์ชัน", "คุณต้องการลบแคชทรัพยากรของเกมและออกจากเกมหรือไม่?"],
        ["tr"] = ["Uygulama Sürümü: ", "Güncellemeler denetleniyor...", "Kaynaklar indiriliyor, lütfen oyundan çıkmayın!", "İptal", "Evet", "Sürümü Onar", "Oyunun kaynak önbelleğini silip oyundan çıkmak istiyor musunuz?"],
        ["uk"] = ["Версія застосунку: ", "Перевірка оновлень...", "Завантаження ресурсів, будь ласка, не виходьте з гри!", "Скасувати", "Так", "Виправити версію", "Бажаєте видалити кеш ресурсів гри та вийти з гри?"],
        ["vi"] = ["Phiên bản ứng dụng: ", "Đang kiểm tra cập nhật...", "Đang tải tài nguyên, vui lòng không thoát trò chơi!", "Hủy", "Có", "Sửa phiên bản", "Bạn có muốn xóa bộ nhớ đệm tài nguyên của trò chơi và thoát trò chơi không?"],
    };
}
