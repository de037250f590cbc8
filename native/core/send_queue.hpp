#pragma once
#include <cstddef>
#include <cstdint>
#include <mutex>
#include <vector>

namespace qnet {

// Frames waiting for the runner thread. A frame is appended whole under the lock, so frames
// sent from two threads at once never interleave; the total waiting is bounded.
class SendQueue {
public:
    struct Batch {
        std::vector<uint8_t> bytes;
        std::vector<uint32_t> sizes;
        void clear() {
            bytes.clear();
            sizes.clear();
        }
        bool empty() const { return sizes.empty(); }
    };

    enum class Push { Queued, Wake, Full, Closed };

    explicit SendQueue(size_t limit_bytes) : limit_(limit_bytes) {}

    // Wake: the runner must be told (no earlier wake is still pending).
    Push push(const uint8_t* data, size_t size);
    // Moves every waiting frame into out (which must be empty); the next push wakes again.
    void take(Batch& out);
    void close();

private:
    std::mutex mutex_;
    Batch waiting_;
    size_t limit_;
    bool wake_pending_ = false;
    bool closed_ = false;
};

}  // namespace qnet
