/* A stand-in for the two native libraries, compiled by the tests, so the bridges are checked
   against real native calls. The video player handle is a pointer to four ints. */
#include <stddef.h>
#include <string.h>

typedef struct { int width, height, frames, error; } player;

static void render(int event) { (void)event; }
void *GetRenderEventFunc(void) { return (void *)render; }
int _GetWidth(player *p) { return p->width; }
int _GetHeight(player *p) { return p->height; }
int _GetFrameCount(player *p) { return p->frames; }
int _GetLastErrorCode(player *p) { return p->error; }
double _GetDuration(player *p) { return p->frames / 30.0; }
float _GetVideoDisplayRate(player *p) { (void)p; return 29.5f; }
unsigned char _CanPlay(player *p) { return p->frames > 0; }
void *_GetTextureHandle(player *p) { return p; }
/* no _GetUnused: a missing entry point must be a clear error */

static const char *user_id = "user-42";
static const char *display_name = "Zo\xc3\xab \xe6\x9d\x8e";
static size_t copy(const char *text, char *buf, size_t len) {
    size_t need = strlen(text) + 1;
    if (buf && len) { size_t n = need < len ? need : len; memcpy(buf, text, n); buf[n - 1] = 0; }
    return need;
}
size_t GoogleSignIn_GetUserId(void *account, char *buf, size_t len) { (void)account; return copy(user_id, buf, len); }
size_t GoogleSignIn_GetDisplayName(void *account, char *buf, size_t len) { (void)account; return copy(display_name, buf, len); }
size_t GoogleSignIn_GetEmail(void *account, char *buf, size_t len) { (void)account; return copy("", buf, len) - 1; }
int GoogleSignIn_Status(void *result) { return result ? 0 : 2; }
