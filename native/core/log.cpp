#include "log.hpp"

#include <atomic>
#include <cstdarg>
#include <cstdio>

namespace qnet {

namespace {
std::atomic<LogSink> g_sink{nullptr};
}

void set_log_sink(LogSink sink) { g_sink.store(sink); }

void log(LogLevel level, const char* format, ...) {
    LogSink sink = g_sink.load();
    if (sink == nullptr) return;
    char text[512];
    va_list args;
    va_start(args, format);
    std::vsnprintf(text, sizeof text, format, args);
    va_end(args);
    sink(text, static_cast<int32_t>(level));
}

}  // namespace qnet
